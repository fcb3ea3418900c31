/*
 * Turns the scene data into objects and returns references to them in a WorldRefs. Build sets the
 * collision rules first, then works out which tiles belong to the farm and to which island,
 * because the walls of every piece of land depend on its neighbours. BuildFarm and BuildIsland
 * both lay ground through Tile and EdgeWalls, which take world positions from the shared grid and
 * make them local to their parent. Each island keeps its ground under a separate object that is
 * switched on or off as a whole, while its root stays active. The HUD and the camera are made
 * outside the world root.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;
using ZelkGames;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Builds the world from the scene data: the sea, the farm with its buildings and places, every island
/// with its tiles, walls and gate, the head-up display and the camera rig. Behaviour comes from the
/// other builders, which attach it to the objects listed in <see cref="WorldRefs"/>.
/// </summary>
public static class WorldBuilder
{
    /// <summary>
    /// The two container names are public, and Build creates the containers under exactly these
    /// names, so refer to the constants instead of repeating the text.
    /// </summary>
    public const string PlayerCowContainerName = "Player Cow Container";
    public const string OtherCowContainerName = "Other Cow Container";
    public const int GroundLayer = 0;
    public const int WallLayer = 6;
    /// <summary>Walls' own volumes: they meet only the tiles' edge volumes, so cows and the herdsman never count.</summary>
    public const int WallSensorLayer = 7;
    /// <summary>Each tile's edge volume, which reaches just past its edges' midpoints.</summary>
    public const int TileEdgeLayer = 9;
    /// <summary>
    /// Shapes only the invisible solid box; the visible rail has its own, lower measures in
    /// EdgeWalls.
    /// </summary>
    private const float WallHeight = 1.1f;
    private const float WallThickness = 0.35f;
    public const string WallBlockerName = "Wall Blocker";
    // A wall's volume sits on its edge's midpoint; a tile's edge volume reaches this far past the
    // midpoints of its own edges and stays well short of any other edge's (the nearest other midpoint is 2 m further).
    private const float WallSensorRadius = 0.3f;
    /// <summary>
    /// By the figures above, a wall's centre lies 0.5 m inside the edge volume of its own tile, and
    /// the volumes stay 2 - 0.5 - 0.3 = 1.2 m apart at the nearest foreign edge. Raising either
    /// radius eats into that margin, and once it is gone a wall would react to tiles it does not
    /// border.
    /// </summary>
    private const float TileEdgeReach = 0.5f;

    public static WorldRefs Build(Scene scene, WorldData data)
    {
        var physics = scene.GetSystem<PhysicsWorld>();
        // Runs over all 32 layers so that the two sensor layers meet each other and nothing else,
        // not even their own kind. The pair is set once from each side with the same answer: layer
        // 9 switches it on in the first call and layer 7 in the second. The solid blockers' layer
        // keeps its other pairs as they were.
        for (var layer = 0; layer < 32; layer++)
        {
            physics.SetLayerCollision(WallSensorLayer, layer, layer == TileEdgeLayer);
            physics.SetLayerCollision(TileEdgeLayer, layer, layer == WallSensorLayer);
        }
        var managers = scene.CreateObject("Managers");
        var (hud, goldText, loadedMilkText, milkText) = BuildHud(scene);
        var root = scene.CreateObject("World").Transform;

        var sea = scene.CreateObject("Sea", root);
        sea.Transform.LocalPosition = new Vector3(-10, -0.75f, 25);
        sea.AddComponent<WaterSurface>().Size = 320f;

        var grid = data.Grid;
        // A set, because every edge of every farm tile, and of island 1, is tested against it.
        var farmTiles = HexGrid.Cluster(data.Farm.CentreTile, data.Farm.Radius).ToHashSet();
        // Has to be complete before the farm is built, since the farm's walls ask which island
        // lies across an edge. Should two islands list the same tile, the later one in the data
        // wins.
        var islandOf = new Dictionary<(int, int), int>();
        foreach (var isl in data.Islands)
            foreach (var t in HexGrid.IslandTiles(isl.CentreTile)) islandOf[t] = isl.Id;

        var farm = BuildFarm(scene, root, data, farmTiles, islandOf);
        // ToList makes the islands now and once. Left as a lazy query, they would be built on
        // first use, and again on each further pass over the list.
        var islands = data.Islands.Select(isl => BuildIsland(scene, root, data, isl, farmTiles, islandOf)).ToList();

        var playerCows = scene.CreateObject(PlayerCowContainerName, root);
        var otherCows = scene.CreateObject(OtherCowContainerName, root);

        var camera = BuildMainCamera(scene);
        return new WorldRefs
        {
            Data = data,
            Managers = managers,
            Hud = hud,
            GoldText = goldText,
            LoadedMilkText = loadedMilkText,
            MilkText = milkText,
            Farm = farm.Root,
            Barn = farm.Barn,
            Farmyard = farm.Farmyard,
            BellSpot = farm.BellSpot,
            MilkingLine = farm.Line,
            Stalls = farm.Stalls,
            BarnCenter = farm.BarnCenter,
            CowWaitArea = farm.CowWaitArea,
            PenSpots = farm.PenSpots,
            MilkTank = farm.MilkTank,
            Market = farm.Market,
            UpgradeStand = farm.UpgradeStand,
            ShepherdHouse = farm.ShepherdHouse,
            ShepherdLine = farm.ShepherdLine,
            FarmerHouse = farm.FarmerHouse,
            SeedHouse = farm.SeedHouse,
            PlayerCowContainer = playerCows,
            OtherCowContainer = otherCows,
            Islands = islands,
            MainCamera = camera,
        };
    }

    // ---- Ground -----------------------------------------------------------------------------

    /// <summary>A walkable hex tile: its top and cliff, and its navigation surface.</summary>
    private static GameObject Tile(Scene scene, Transform parent, HexGrid grid, (int Q, int R) tile, Material top, Material cliff, float heightJitter)
    {
        // The grid gives world positions, so the parent's is subtracted to get a local one. That
        // is only right while the parents are neither turned nor scaled. The height offset lifts
        // the whole tile, with its walking surface and edge volume.
        var go = Node(scene, parent, $"Tile {tile.Q},{tile.R}", grid.Centre(tile.Q, tile.R) - parent.Position + new Vector3(0, heightJitter, 0));
        go.Layer = GroundLayer;
        // The tile meshes have a flat top side towards +X; a 30 degree turn makes them pointy like the grid.
        var scale = new Vector3(grid.Size, 1f, grid.Size);
        Part(scene, go.Transform, "Top", M.Tile, top, Vector3.Zero, scale, new Vector3(0, 30, 0), isStatic: true);
        Part(scene, go.Transform, "Cliff", M.TileBase, cliff, new Vector3(0, -0.3f, 0), scale, new Vector3(0, 30, 0), isStatic: true);
        // The outline gets no 30 degree turn of its own, as it belongs to the unturned tile
        // object; asking for the pointy form is what makes it match the turned meshes.
        go.AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Hexagon(grid.Size, pointy: true) });
        // A wall touches the edge volume of its own tile and, once the island across is bought, of that one too.
        var edge = scene.CreateObject("Edge", go.Transform);
        edge.Layer = TileEdgeLayer;
        // The volume needs an object of its own, because a layer applies to a whole object and the
        // tile itself is on the ground layer.
        edge.AddComponent(new SphereCollider { IsTrigger = true, Radius = grid.Spacing / 2f + TileEdgeReach });
        return go;
    }

    /// <summary>Solid walls along the edges of <paramref name="tile"/> whose neighbour is not walkable from it.</summary>
    private static void EdgeWalls(Scene scene, Transform parent, HexGrid grid, (int Q, int R) tile, Func<(int, int), bool> open, Material material)
    {
        // Each tile walls only its own edges. Where two islands meet, both sides therefore put a
        // wall on the same midpoint, each under its own ground, and the border stays closed when
        // just one of the two grounds is shown.
        var centre = grid.Centre(tile.Q, tile.R);
        foreach (var (dq, dr) in HexGrid.Directions)
        {
            var next = (tile.Q + dq, tile.R + dr);
            if (open(next)) continue;
            // Half the step between the two centres lands on the middle of the shared edge.
            var toNext = grid.Centre(next.Item1, next.Item2) - centre;
            var mid = centre + toNext / 2f;
            // Facing the neighbour puts the rail's length (local X) along the shared edge.
            var yaw = MathF.Atan2(toNext.X, toNext.Z) * MathUtil.Rad2Deg;
            // Yaw is measured from +Z towards +X: a neighbour straight along +Z gives 0 degrees
            // and one along +X gives 90. The midpoint is made local in the same way as the tiles.
            var wall = Root(scene, parent, "Wall", mid - parent.Position, yaw);
            wall.Layer = WallSensorLayer;
            wall.AddComponent(new SphereCollider { IsTrigger = true, Radius = WallSensorRadius });
            wall.AddComponent<WallController>();
            // A plain box: a bevel on a rail this thin cannot be seen, and there are hundreds of rails.
            Part(scene, wall.Transform, "Rail", M.Box, material, new Vector3(0, 0.3f, 0), new Vector3(grid.Size, 0.22f, 0.18f), isStatic: true);
            // The wall object carries the sensor layer, which ignores everything but tile edges,
            // so a solid box on it would stop nobody. The child exists to put the box on a layer
            // that does collide.
            var blocker = scene.CreateObject(WallBlockerName, wall.Transform);
            blocker.Layer = WallLayer;
            // The extra length, 0.35 in all, carries the box 0.175 past each end of the edge, so
            // neighbouring boxes overlap at the corners and leave no slit. In height it runs from
            // 0.55 - 1.1 = -0.45 to 1.65, so nothing slips under it.
            blocker.AddComponent(new BoxCollider { Size = new Vector3(grid.Size + WallThickness, WallHeight * 2f, WallThickness), Center = new Vector3(0, WallHeight / 2f, 0) });
        }
    }

    // A tile under the pen's fence keeps only the ground on either side of it (farm-local: the tile sits at its own offset).
    private static void CutPen(GameObject tile, Vector2 penCentre, Vector2 penSize)
    {
        // Must run after Tile, which adds the surface read here. The Vector2's second part holds
        // Z, and the tile's local position counts as farm-local because the ground object has no
        // offset from the farm.
        var surface = tile.GetComponent<NavMeshSurface>()!;
        var at = new Vector2(tile.Transform.LocalPosition.X, tile.Transform.LocalPosition.Z);
        var outline = surface.Outline.Select(p => p + at).ToArray();
        // Tiles away from the fence keep their full hexagon.
        if (!PenGround.Touches(outline, penCentre, penSize)) return;
        var pieces = PenGround.Pieces(outline, penCentre, penSize);
        // The first piece replaces the tile's outline and each further one becomes another surface
        // on the same tile, so a tile cut in three ends up with three surfaces. Each piece is
        // shifted back, because outlines are relative to the tile.
        for (var k = 0; k < pieces.Count; k++)
        {
            var local = pieces[k].Select(p => p - at).ToArray();
            if (k == 0) surface.Outline = local;
            else tile.AddComponent(new NavMeshSurface { Outline = local });
        }
    }

    /// <summary>
    /// Carries the farm's objects from BuildFarm to Build. Nearly all members share one type and
    /// are filled by position, so two swapped arguments would still compile; keep this list and the
    /// return statement in the same order.
    /// </summary>
    private sealed record FarmParts(GameObject Root, GameObject Barn, GameObject Farmyard, GameObject BellSpot, List<GameObject> Line, List<GameObject> Stalls,
        GameObject BarnCenter, GameObject CowWaitArea, List<GameObject> PenSpots, GameObject MilkTank, GameObject Market, GameObject UpgradeStand,
        GameObject ShepherdHouse, List<GameObject> ShepherdLine, GameObject FarmerHouse, GameObject SeedHouse);

    private static FarmParts BuildFarm(Scene scene, Transform world, WorldData data, HashSet<(int, int)> farmTiles, Dictionary<(int, int), int> islandOf)
    {
        var f = data.Farm;
        var grid = data.Grid;
        var pal = scene.GetSystem<ModelPalette>();
        // Everything placed on the farm below is local to this point, so the coordinates in the
        // farm data are offsets from the farm's centre.
        var farm = Root(scene, world, "Farm", grid.Centre(f.Center[0], f.Center[1]));
        var t = farm.Transform;
        var ground = scene.CreateObject("Ground", t).Transform;
        var grass = new[] { pal.Get("FarmGrass", "#9BD35A"), pal.Get("FarmGrassLight", "#A8DB66") };
        var cliff = pal.Get("Cliff", "#D9B779");
        var rail = pal.Get("Wood", "#A0703C");
        var i = 0;
        var penCentre = new Vector2(f.Pen.Position[0], f.Pen.Position[1]);
        var penArea = new Vector2(f.Pen.Size[0], f.Pen.Size[1]);
        foreach (var tile in farmTiles)
        {
            // The two greens alternate in the order the set yields its tiles, not by position, so
            // neighbours can share a shade. The offset of zero keeps the farm level, unlike the
            // islands.
            var go = Tile(scene, ground, grid, tile, grass[i++ % 2], cliff, 0f);
            CutPen(go, penCentre, penArea);
            // The farm opens onto island 1 only; every other edge is the shore.
            EdgeWalls(scene, ground, grid, tile, n => farmTiles.Contains(n) || (islandOf.TryGetValue(n, out var id) && id == 1), rail);
        }

        GameObject Place(string name, float[] xz, Transform? parent = null) => Node(scene, parent ?? t, name, LayoutMath.Flat(xz));

        var barnPos = LayoutMath.Flat(f.Barn.Position);
        // The stall count has to agree with the range used below to collect the stalls.
        var barn = Buildings.Barn(scene, t, barnPos, 180f, stalls: 4);
        barn.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        // Three boxes form the back and the two sides and leave the barn's local +Z side open as
        // the way in. Their sizes are in the barn's own units, before its scale of 1.5.
        barn.AddComponent(new BoxCollider { Size = new Vector3(7f, 3.2f, 0.4f), Center = new Vector3(0, 1.6f, -2.5f) });
        barn.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 3.2f, 5f), Center = new Vector3(-3.5f, 1.6f, 0) });
        barn.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 3.2f, 5f), Center = new Vector3(3.5f, 1.6f, 0) });
        // Stalls are found by name, counted from 1. A missing "Stall n" child would fail here with
        // a null reference while the world is being built.
        var stalls = Enumerable.Range(1, 4).Select(n => barn.Transform.Find($"Stall {n}")!.GameObject).ToList();

        // The name and the tag both come from PlayerInterection, so the herdsman's code and this
        // builder agree on them through shared constants.
        var farmyard = Place(PlayerInterection.FarmyardName, f.Farmyard.Position);
        farmyard.Tag = PlayerInterection.StaticTriggerTag;
        farmyard.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(f.Farmyard.Size[0], 3f, f.Farmyard.Size[1]), Center = new Vector3(0, 1.5f, 0) });

        // The list keeps the order of the data, while the names count from 1, so list index 0 is
        // "Line Point 1". The pen spots and the shepherds' line follow the same pattern.
        var line = f.MilkingLine.Select((p, n) => Place($"Line Point {n + 1}", p)).ToList();

        var pen = Place("Barn Pen", f.Pen.Position);
        var penSize = new Vector2(f.Pen.Size[0], f.Pen.Size[1]);
        // A fence runs from its start along its local +X; the gap on the right faces the bell spot.
        var (hw, hh) = (penSize.X / 2, penSize.Y / 2);
        Buildings.Fence(scene, pen.Transform, new Vector3(-hw, 0, -hh), 0f, penSize.X);
        Buildings.Fence(scene, pen.Transform, new Vector3(-hw, 0, hh), 0f, penSize.X);
        // A turn of 90 degrees points the fence's +X towards -Z, which is why the side fences
        // start at the +hh corner and run down.
        Buildings.Fence(scene, pen.Transform, new Vector3(-hw, 0, hh), 90f, penSize.Y);
        // The right side is built as its first and last thirds. With a depth of 6, hh is 3: this
        // piece covers 3 to 1 and the next one -1 to -3, which leaves a gap of 2 in the middle.
        Buildings.Fence(scene, pen.Transform, new Vector3(hw, 0, hh), 90f, penSize.Y / 3);
        Buildings.Fence(scene, pen.Transform, new Vector3(hw, 0, -hh / 3), 90f, penSize.Y / 3);
        // PenGround works in farm coordinates, but the surface sits on the pen object, so the
        // pen's centre is taken off each point.
        var gate = PenGround.Gate(penCentre, penArea).Select(p => p - penCentre).ToArray();
        pen.AddComponent(new NavMeshSurface { Outline = gate });
        // In spite of its name, this marks the centre of the pen and not of the barn.
        var barnCenter = Place("Barn Center", f.Pen.Position);
        var penSpots = f.PenSpots.Select((p, n) => Place($"Pen Spot {n + 1}", p)).ToList();
        var cowWait = Place("Cow Wait Area", f.CowWaitArea);

        var bell = Place(PlayerInterection.BellSpotName, f.BellSpot);
        bell.Tag = PlayerInterection.BellSpotTag;
        // The trigger's size comes from FarmPlaces, whereas the mat's is fixed below, so changing
        // one does not change the other.
        bell.AddComponent(new SphereCollider { IsTrigger = true, Radius = FarmPlaces.BellSpotRadius });
        Part(scene, bell.Transform, "Mat", M.Cylinder12, pal.Get("BellMat", "#F4D35E"), new Vector3(0, 0.03f, 0), new Vector3(2.0f, 0.06f, 2.0f), isStatic: true);
        var bellIcon = bell.AddComponent<SpriteRenderer>();
        bellIcon.Sprite = "cow";

        var tank = Buildings.MilkTank(scene, t, LayoutMath.Flat(f.MilkTank));
        tank.AddComponent(new CapsuleCollider { Radius = 1.0f, Height = 3f, Center = new Vector3(0, 1.5f, 0) });
        var market = Buildings.MarketStall(scene, t, LayoutMath.Flat(f.Market), 200f);
        market.Name = "Market";
        var stand = Node(scene, t, "Upgrade Stand", LayoutMath.Flat(f.UpgradeStand));
        Part(scene, stand.Transform, "Sign", M.SoftBox, pal.Get("StandBlue", "#3F88C5"), new Vector3(0, 0.9f, 0), new Vector3(1.6f, 1.1f, 0.2f), isStatic: true);
        Part(scene, stand.Transform, "Post", M.Box, rail, new Vector3(0, 0.3f, 0), new Vector3(0.2f, 0.6f, 0.2f), isStatic: true);

        var shepherdHouse = Buildings.House(scene, t, LayoutMath.Flat(f.ShepherdHouse), 90f, "#E86A5B");
        shepherdHouse.Name = "Shepherd House";
        shepherdHouse.AddComponent(new BoxCollider { Size = new Vector3(3.2f, 3f, 3.2f), Center = new Vector3(0, 1.5f, 0) });
        var shepherdLine = f.ShepherdLine.Select((p, n) => Place($"Shepherd Line {n + 1}", p)).ToList();
        var farmerHouse = Buildings.House(scene, t, LayoutMath.Flat(f.FarmerHouse), 120f, "#3F88C5");
        farmerHouse.Name = "Farmer House";
        farmerHouse.AddComponent(new BoxCollider { Size = new Vector3(3.2f, 3f, 3.2f), Center = new Vector3(0, 1.5f, 0) });
        var seedHouse = Buildings.House(scene, t, LayoutMath.Flat(f.SeedHouse), 200f, "#F2A541");
        seedHouse.Name = "SeedHouse";
        // The scale is set on the object that also holds the collider, whose size is therefore
        // given in unscaled units, the same as for the two larger houses.
        seedHouse.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        seedHouse.AddComponent(new BoxCollider { Size = new Vector3(3.2f, 3f, 3.2f), Center = new Vector3(0, 1.5f, 0) });

        // Trees along the shore of the farm, away from the paths.
        float[][] trees = [[-16, 4], [-15, 10], [12, 12], [-17, -8], [13, -13], [2, -16.2f]];
        // Sizes repeat in threes: 1, 1.15, 1.3. The spots are fixed here in farm coordinates, so
        // moving a building in the data does not move a tree out of its way.
        for (var n = 0; n < trees.Length; n++) Nature.Tree(scene, t, LayoutMath.Flat(trees[n]), n, 1f + n % 3 * 0.15f);

        return new FarmParts(farm, barn, farmyard, bell, line, stalls, barnCenter, cowWait, penSpots, tank, market, stand,
            shepherdHouse, shepherdLine, farmerHouse, seedHouse);
    }

    /// <summary>
    /// Builds one island in full, bought or not, and hides the ground at the end if needed. The
    /// tile list is ordered as HexGrid.IslandTiles gives it, and the gate and the tree are placed
    /// by index into it. The tree takes the ring tile after the gate's: a gate on tile 3 puts it on
    /// 4, a gate on 6 wraps round to 1, and an island without a gate uses 1.
    /// </summary>
    private static IslandRefs BuildIsland(Scene scene, Transform world, WorldData data, IslandLayout isl, HashSet<(int, int)> farmTiles, Dictionary<(int, int), int> islandOf)
    {
        var grid = data.Grid;
        var pal = scene.GetSystem<ModelPalette>();
        var grass = new[] { pal.Get("Grass", "#7CC242"), pal.Get("GrassLight", "#8ED14F"), pal.Get("GrassDeep", "#6DB33A") };
        var cliff = pal.Get("Cliff", "#D9B779");
        var stone = pal.Get("WallStone", "#E7DCC8");

        var root = Root(scene, world, $"Island {isl.Id}", grid.Centre(isl.Center[0], isl.Center[1]));
        root.Tag = ZelkGames.Grazing.IslandTag;
        // The island's own volume: herds that enter it learn which island they stand on.
        root.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = grid.Spacing * 1.45f, Height = 4f, Center = new Vector3(0, 1f, 0) });
        var ground = scene.CreateObject("Ground", root.Transform);
        var tiles = new List<GameObject>();
        // The seed depends only on the island's number, so an island gets the same shades and
        // heights on every build. Each tile draws its shade first and its height second; an added
        // or reordered draw changes all the tiles after it.
        var rnd = new Random(isl.Id * 7919);
        var mine = HexGrid.IslandTiles(isl.CentreTile);
        foreach (var tile in mine)
        {
            tiles.Add(Tile(scene, ground.Transform, grid, tile, grass[rnd.Next(grass.Length)], cliff, (float)rnd.NextDouble() * 0.05f));
            // Only island 1 opens onto the farm, mirroring the farm's own rule. The two conditions
            // have to change together, or one side would still put a wall across the passage.
            EdgeWalls(scene, ground.Transform, grid, tile, n => mine.Contains(n) || (isl.Id == 1 && farmTiles.Contains(n)), stone);
        }

        GameObject? gate = null;
        if (isl.Gate != null)
        {
            var gateTile = tiles[isl.Gate.Tile];
            // Ids start at 1 and the list at 0, so indexing with this island's id gives the next
            // island: island 1 reads entry 1, which is island 2. This needs the data sorted by id
            // without holes, and the last island must have no gate, or the index runs past the
            // end.
            var next = data.Islands[isl.Id].CentreTile;
            var towards = grid.Centre(next.Q, next.R) - gateTile.Transform.Position;
            // Turns the gate towards the next island's centre. The height difference between tiles
            // plays no part, as only X and Z are read.
            var yaw = MathF.Atan2(towards.X, towards.Z) * MathUtil.Rad2Deg;
            // Parented to the ground, so the gate is shown and hidden along with its island. The
            // number passed on is that of the island it leads to.
            gate = GateBuilder.Gate(scene, ground.Transform, gateTile.Transform.Position - root.Transform.Position, yaw, isl.Id + 1, isl.Gate.Price);
        }

        // A tree or two on the ring tiles that hold neither the gate nor grass.
        Nature.Tree(scene, ground.Transform, tiles[isl.Gate == null ? 1 : 1 + isl.Gate.Tile % 6].Transform.LocalPosition + new Vector3(1.2f, 0, 0.9f), isl.Id, 0.9f);

        // One switch covers the tiles, walls, gate and tree. It comes last, so they are all built
        // under an active object.
        ground.SetActive(isl.Bought);
        return new IslandRefs { Layout = isl, Root = root, Ground = ground, Tiles = tiles, Gate = gate };
    }

    // ---- Screen and camera --------------------------------------------------------------------

    private static (GameObject Hud, Text Gold, Text LoadedMilk, Text Milk) BuildHud(Scene scene)
    {
        var hud = scene.CreateObject("HUD");
        // The HUD stays on a 1280x720 screen at any interface scale (the hint line widens this minimum).
        hud.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), MinimumSize = new Vector2(700, 394) });
        hud.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });

        // The stick's rectangle covers the whole screen, and it is made before the panels and the
        // button, so it comes first among the HUD's children.
        var stick = scene.CreateObject("Joystick", hud.Transform);
        stick.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        stick.AddComponent<Joystick>().Radius = 90f;

        Panel(scene, hud.Transform, "Gold Panel", new Vector2(0, 1), new Vector2(24, -24), new Vector2(230, 64), "coin", out var gold, "Gold Text");
        // The first panel ends 24 + 64 = 88 units below the top, so starting at 100 leaves a gap
        // of 12.
        Panel(scene, hud.Transform, "Carried Milk Panel", new Vector2(0, 1), new Vector2(24, -100), new Vector2(170, 56), "milk", out var loaded, "Loaded Milk Text");
        // The tank's own count is shown on the tank; this text stays as the scene has it.
        var milk = scene.CreateObject("Milk Text", hud.Transform);
        // Given no size and no parentage beyond the HUD, this object only has to exist so that
        // WorldRefs.MilkText has a Text to refer to.
        milk.AddComponent(new RectTransform { SizeDelta = Vector2.Zero });
        var milkText = milk.AddComponent(new Text { Value = "" });

        var haptic = scene.CreateObject("Haptic Button", hud.Transform);
        haptic.AddComponent(new RectTransform { AnchorMin = new Vector2(1, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(1, 1), AnchoredPosition = new Vector2(-24, -24), SizeDelta = new Vector2(64, 64) });
        haptic.AddComponent(new Image { Color = Color.FromHex("#2B4C5E"), CornerRadius = 16 });
        haptic.AddComponent<Button>().Clicks();
        haptic.AddComponent<HapticButton>();
        // Both hearts are made active and fill the same 48 by 48 area, the button's 64 less 8 on
        // each side.
        foreach (var (name, colour) in new[] { ("Off", "#9AA5AD"), ("On", "#FFD23F") })
        {
            var look = scene.CreateObject(name, haptic.Transform);
            look.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-16, -16) });
            look.AddComponent(new Image { Sprite = "heart", Color = Color.FromHex(colour), RaycastTarget = false });
        }
        return (hud, gold, loaded, milkText);
    }

    /// <summary>
    /// The anchor also serves as the pivot, so position is the distance between matching corners:
    /// (0, 1) with (24, -24) puts the panel's top left corner 24 in from the screen's.
    /// </summary>
    private static void Panel(Scene scene, Transform hud, string name, Vector2 anchor, Vector2 position, Vector2 size, string icon, out Text text, string textName)
    {
        var panel = scene.CreateObject(name, hud);
        panel.AddComponent(new RectTransform { AnchorMin = anchor, AnchorMax = anchor, Pivot = anchor, AnchoredPosition = position, SizeDelta = size });
        // A radius of half the height gives the panel fully round ends at any size.
        panel.AddComponent(new Image { Color = Color.FromHex("#2B4C5E"), CornerRadius = size.Y / 2, RaycastTarget = false });
        var iconGo = scene.CreateObject("Icon", panel.Transform);
        iconGo.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(8, 0), SizeDelta = new Vector2(size.Y - 14, size.Y - 14) });
        iconGo.AddComponent(new Image { Sprite = icon, RaycastTarget = false });
        var textGo = scene.CreateObject(textName, panel.Transform);
        // Everything follows from the height, so the icon and text cannot collide. For the 230 by
        // 64 gold panel the icon covers 8 to 58, and the text is 154 wide with its centre at 151,
        // so it covers 74 to 228.
        textGo.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-size.Y - 12, 0), AnchoredPosition = new Vector2(size.Y / 2 + 4, 0) });
        text = textGo.AddComponent(new Text { Value = "0", FontSize = size.Y * 0.55f, Bold = true, Alignment = TextAnchor.MiddleLeft });
        // Purchases burst from the counter they took the gold from.
        panel.AddComponent<PressFeedback>();
    }

    // The virtual cameras that steer it are made with the herdsman they follow (CamerasBuilder).
    private static GameObject BuildMainCamera(Scene scene)
    {
        // Made without a parent and without a position, so nothing here decides where the view
        // starts.
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 45f });
        cam.AddComponent<CameraBrain>();
        return cam;
    }
}
