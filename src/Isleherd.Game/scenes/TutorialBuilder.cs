using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;
using ZelkGames;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The first run's scene content: the tutorial with its camera targets, its five hint sets (a glowing
/// ring on the ground and a bobbing arrow over each place), the fence that keeps the other cows away
/// from the first one, the arrow over the first gate, the line of text at the top of the screen and
/// the welcome sign.
/// </summary>
public static class TutorialBuilder
{
    private static readonly MeshData RingMesh = Ring(1f, 0.8f, 28);
    private static readonly MeshData RingCueMesh = Pointers(0.68f, 1.04f, 8);

    public static Tutorail Build(Scene scene, WorldRefs world, CamerasBuilder.Rig rig)
    {
        var data = world.Data;
        // The actors must be built before the tutorial; without a tagged herdsman the build stops
        // here instead of leaving a tutorial with nobody to guide.
        var herdsman = scene.FindWithTag(ActorsBuilder.PlayerTag) ?? throw new InvalidOperationException("The tutorial needs the herdsman.");
        var herd = herdsman.GetComponent<Grazing>();
        var island = world.Islands[0];
        // A world laid out for measuring has other cows: then the first of island 1 it is.
        var placement = island.Layout.Cows.FirstOrDefault(c => c.Id == data.Tutorial.FirstCow) ?? island.Layout.Cows.FirstOrDefault();
        // Inactive cows are searched too, so a cow that is still hidden is found. The result is
        // null when the island has no cow or none carries that id, and the first hint then falls
        // back to the tile.
        var cowOne = placement == null ? null : scene.FindObjectsOfType<CowController>(includeInactive: true).FirstOrDefault(c => c.cowId == placement.Id);
        var farm = world.Farm.Transform;
        var root = scene.CreateObject("Tutorial");

        // With no cow placed, tile 0 takes its part, both here and in the index given to Block, so
        // the grass and the fence belong to the same tile.
        var cowTile = placement == null ? island.Tiles[0] : island.Tiles[placement.Tile];
        var block = Block(scene, root.Transform, data, island, placement?.Tile ?? 0);

        var yard = LayoutMath.Flat(data.Farm.Farmyard.Position);
        // One unit inside the yard's +X edge: a yard 10 wide puts the hint 10 / 2 - 1 = 4 from its
        // centre.
        var entrance = farm.Position + yard + new Vector3(data.Farm.Farmyard.Size[0] / 2f - 1f, 0f, 0f);
        var sets = new GameObject?[]
        {
            HintSet(scene, root.Transform, "Hint Set 1: the first cow", cowOne?.Transform.Position ?? cowTile.Transform.Position, 1.5f, 3.0f),
            HintSet(scene, root.Transform, "Hint Set 2: the farmyard", entrance, 1.8f, 2.4f),
            HintSet(scene, root.Transform, "Hint Set 3: the milk tank", world.MilkTank.Transform.Position, 2.0f, 4.2f),
            HintSet(scene, root.Transform, "Hint Set 4: the market", world.Market.Transform.Position, 2.4f, 4.4f),
            HintSet(scene, root.Transform, "Hint Set 5: the bell", world.BellSpot.Transform.Position, 1.4f, 2.4f),
        };
        // Only the set itself is switched off; its ring and arrow stay active beneath it, so
        // showing a set takes one call.
        foreach (var set in sets) set!.SetActive(false);

        var anchor = Node(scene, root.Transform, "Town Anchor", farm.Position + yard);
        anchor.SetActive(false);

        // The arrow over the first gate rides on the gate, so it goes away with it.
        var arrows = new List<GameObject>();
        // Filled together with the arrows, so the same index means a gate and its arrow. Both stay
        // empty when the island has no gate.
        var gates = new List<GameObject>();
        if (island.Gate != null)
        {
            gates.Add(island.Gate);
            var arrow = Arrow(scene, island.Gate.Transform, "Gate Arrow", Vector3.Zero);
            // Above the gate and its price, upright, whichever way the gate's own node is turned.
            arrow.Transform.Position = island.Gate.Transform.Position + new Vector3(0f, 5.8f, 0f);
            arrow.Transform.Rotation = Quaternion.Identity;
            arrow.SetActive(false);
            arrows.Add(arrow);
        }

        var (panel, text) = HintPanel(scene, world.Hud.Transform);
        // The tutorial's own start counts only when it holds exactly two numbers; an empty one
        // falls back to the player's usual start. Both are measured from the farm.
        var start = farm.Position + LayoutMath.Flat(data.Tutorial.Start.Length == 2 ? data.Tutorial.Start : data.Player.Start);
        var welcome = WelcomeSign(scene, root.Transform, start);

        // The fields are filled before the component is attached, so it never sits on the object
        // half set up. This comes last because it needs the results of all the steps above.
        return root.AddComponent(new Tutorail
        {
            playerCanvas = world.Hud.Transform.Find("Joystick")?.GameObject,
            cam = rig.Tutorial,
            TownCam = rig.Town,
            block = block,
            moveAnchurOne = anchor,
            StartPos = start,
            sets = sets,
            Player = herd,
            cowOne = cowOne,
            arrow = arrows,
            gates = gates,
            grass = cowTile.Transform,
            pot = world.Barn.Transform,
            milky = world.MilkTank.Transform,
            market = world.Market.Transform,
            cowPoint = world.BellSpot.Transform,
            hintText = text,
            hintPanel = panel,
            welcome = welcome,
        });
    }

    /// <summary>Fences along the edges between the first cow's tile and the rest of its island; the side to the farm stays open.</summary>
    private static GameObject Block(Scene scene, Transform parent, WorldData data, IslandRefs island, int tileIndex)
    {
        var block = scene.CreateObject("Tutorial Block", parent);
        var grid = data.Grid;
        // The tile index is used on this list and on the island's own tiles in Build, so the two
        // must keep the same order.
        var tiles = HexGrid.IslandTiles(island.Layout.CentreTile);
        var mine = tiles[tileIndex];
        var centre = grid.Centre(mine.Q, mine.R);
        foreach (var other in tiles)
        {
            // Only direct neighbours on the same island get a fence: a tile in the middle of a
            // seven-tile island has six, one on its rim three. Sides without a neighbour stay
            // open, and that is the way out to the farm.
            if (other == mine || HexGrid.Distance(other, mine) != 1) continue;
            var toNext = grid.Centre(other.Q, other.R) - centre;
            // Measured from +Z, so a neighbour straight along +X gives 90 degrees. The edge's
            // local Z then points at the neighbour and its local X runs along the border.
            var yaw = MathF.Atan2(toNext.X, toNext.Z) * MathUtil.Rad2Deg;
            // Halfway between two centres lies the border the tiles share.
            var edge = Root(scene, block.Transform, "Block Edge", centre + toNext / 2f, yaw);
            edge.Layer = WorldBuilder.WallLayer;
            // The fence starts half a side to the left, so that it is centred on the border.
            Buildings.Fence(scene, edge.Transform, new Vector3(-grid.Size / 2f, 0f, 0f), 0f, grid.Size);
            // The box is 0.35 longer than the fence, so the boxes of two neighbouring edges
            // overlap at the corner and leave no gap to slip through. It reaches from 0.55 below
            // the ground to 1.65 above it.
            edge.AddComponent(new BoxCollider { Size = new Vector3(grid.Size + 0.35f, 2.2f, 0.35f), Center = new Vector3(0, 0.55f, 0) });
        }
        block.SetActive(false);
        return block;
    }

    private static GameObject HintSet(Scene scene, Transform parent, string name, Vector3 at, float radius, float arrowHeight)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var set = Node(scene, parent, name, at);
        var ring = Part(scene, set.Transform, "Ring", RingMesh, pal.Get("HintRing", "#FFD23F"), new Vector3(0f, 0.06f, 0f), new Vector3(radius, 1f, radius));
        ring.Material!.Emission = 0.6f;
        ring.CastShadows = false;
        ring.GameObject.AddComponent(new HintBob { height = 0f, turn = 0f, pulse = 0.08f });
        // With the colour-blind cues on, dark pointers on the ring, turning slowly, tell it from the grass by
        // shape and movement as well as by its yellow.
        var cue = Part(scene, ring.Transform, "Cue", RingCueMesh, pal.Get("HintRingCue", "#1E3440"), new Vector3(0f, 0.01f, 0f), Vector3.One);
        cue.CastShadows = false;
        cue.GameObject.AddComponent(new HintBob { height = 0f, turn = 40f });
        cue.GameObject.AddComponent<ColourCue>();
        cue.GameObject.SetActive(false);
        Arrow(scene, set.Transform, "Arrow", new Vector3(0f, arrowHeight, 0f));
        return set;
    }

    /// <summary>A fat arrow pointing down, bobbing.</summary>
    private static GameObject Arrow(Scene scene, Transform parent, string name, Vector3 at)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var paint = pal.Get("HintArrow", "#FF8C1A");
        paint.Emission = 0.35f;
        var arrow = Node(scene, parent, name, at);
        // Two nodes, so that the bobbing has one of its own: the outer one keeps the place, which
        // Build also sets anew for the gate's arrow.
        var bob = Node(scene, arrow.Transform, "Bob", Vector3.Zero);
        // The half turn about X makes the cone point down.
        Part(scene, bob.Transform, "Head", M.Cone, paint, new Vector3(0f, 0f, 0f), new Vector3(0.9f, 0.8f, 0.9f), new Vector3(180f, 0f, 0f)).CastShadows = false;
        Part(scene, bob.Transform, "Shaft", M.Box, paint, new Vector3(0f, 0.75f, 0f), new Vector3(0.32f, 0.8f, 0.32f)).CastShadows = false;
        bob.AddComponent<HintBob>();
        return arrow;
    }

    private static (GameObject Panel, Text Text) HintPanel(Scene scene, Transform hud)
    {
        var panel = scene.CreateObject("Tutorial Hint", hud);
        // As wide as the room between the gold counter and the buttons at the right allows; the text
        // keeps clear of the round ends, with room for the longest line.
        panel.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), AnchoredPosition = new Vector2(0, -24), SizeDelta = new Vector2(740, 56) });
        panel.AddComponent(new Image { Color = Color.FromHex("#2B4C5E").WithAlpha(0.85f), CornerRadius = 28, RaycastTarget = false });
        // The line stays on the screen at any interface scale: the HUD grows only while it fits.
        if (hud.GameObject.GetComponent<Canvas>() is { } canvas)
            canvas.MinimumSize = Vector2.Max(canvas.MinimumSize, new Vector2(panel.GetComponent<RectTransform>()!.SizeDelta.X + 48, 0));
        // Beside it at the top: the gold counter (24 + 230 units from the left) and the buttons (24 + 64 from
        // the right), 8 units apart from it; below them once a larger interface leaves the row no room.
        panel.AddComponent(new HintLinePlacement { rowWidth = 2 * (740 / 2f + MathF.Max(24 + 230, 24 + 64) + 8) });
        var go = scene.CreateObject("Hint Text", panel.Transform);
        go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-72, 0) });
        var text = go.AddComponent(new Text { Value = "", FontSize = 24f, Bold = true, RaycastTarget = false });
        panel.SetActive(false);
        return (panel, text);
    }

    private static GameObject WelcomeSign(Scene scene, Transform parent, Vector3 start)
    {
        var sign = Node(scene, parent, "Welcome Sign", start + new Vector3(0f, 4.6f, 1.5f));
        // Bright yellow on a deep plate: readable over sky, water and grass alike.
        sign.AddComponent(new TextLabel { Text = "Welcome to your farm!", Size = 0.6f, Color = Color.FromHex("#FFD23F"), Backing = Color.FromHex("#1E3440").WithAlpha(0.9f) });
        sign.AddComponent<LookAt>();
        sign.AddComponent<CubeController>();
        return sign;
    }

    /// <summary>
    /// <paramref name="count"/> flat triangles on y = 0 pointing at the centre, each from radius
    /// <paramref name="outer"/> to its tip at <paramref name="tip"/>, facing up.
    /// </summary>
    private static MeshData Pointers(float tip, float outer, int count)
    {
        var verts = new Vector3[count * 3];
        var idx = new ushort[count * 3];
        var half = MathF.PI / count * 0.35f;
        for (var i = 0; i < count; i++)
        {
            var a = MathF.PI * 2f * i / count;
            verts[i * 3] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * tip;
            verts[i * 3 + 1] = new Vector3(MathF.Cos(a - half), 0f, MathF.Sin(a - half)) * outer;
            verts[i * 3 + 2] = new Vector3(MathF.Cos(a + half), 0f, MathF.Sin(a + half)) * outer;
            // The tip, then the base in the ring's winding, so that it faces up as the ring does.
            for (var k = 0; k < 3; k++) idx[i * 3 + k] = (ushort)(i * 3 + k);
        }
        return new MeshData("HintRingCue", verts, Enumerable.Repeat(Vector3.UnitY, verts.Length).ToArray(), idx);
    }

    /// <summary>A flat ring on y = 0 between <paramref name="inner"/> × radius and radius 1, facing up.</summary>
    private static MeshData Ring(float radius, float inner, int segments)
    {
        // Two vertices per step, the inner at the even index and the outer at the odd one: 28
        // segments make 56.
        var verts = new Vector3[segments * 2];
        for (var i = 0; i < segments; i++)
        {
            var a = MathF.PI * 2f * i / segments;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            verts[i * 2] = d * radius * inner;
            verts[i * 2 + 1] = d * radius;
        }
        var idx = new List<ushort>();
        for (var i = 0; i < segments; i++)
        {
            // The remainder joins the last segment to the first, so segment 27 ends on the
            // vertices of step 0 and the ring closes without doubled ones.
            var j = (i + 1) % segments;
            // Indices are 16 bits wide, which limits a ring to 32768 segments; beyond that the
            // casts would wrap round to wrong vertices.
            ushort ia = (ushort)(i * 2), ib = (ushort)(j * 2), oa = (ushort)(i * 2 + 1), ob = (ushort)(j * 2 + 1);
            // Wound as the soft disc is, so that it faces up.
            idx.AddRange([ia, oa, ob, ia, ob, ib]);
        }
        return new MeshData("HintRing", verts, Enumerable.Repeat(Vector3.UnitY, verts.Length).ToArray(), idx.ToArray());
    }
}
