using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;
using ZelkGames;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Gives the built islands their behaviour: the island registry, each island's component with its
/// authored record, its ready grass patches, its four corner sowing plots, and the cow registry.
/// </summary>
public static class PastureBuilder
{
    /// <summary>Grass patches' volumes live here: they neither meet each other nor the shore walls.</summary>
    public const int GrassLayer = 8;
    /// <summary>Patches of one sowing plot.</summary>
    public const int PlotPatches = 4;
    /// <summary>Radius of a patch's volume, small enough that a patch never reaches its tile's edge.</summary>
    public const float PatchVolumeRadius = 0.8f;
    private const float PatchRadius = 0.7f;
    private const float GateClearance = 2.2f;
    private const float TreeClearance = 1.2f;

    // Ring tiles (1 right, 2 right-down, 3 left-down, 4 left, 5 left-up, 6 right-up) of the four plots,
    // in plot order: right-up, right-down, left-down, left-up.
    private static readonly int[] CornerTiles = [6, 2, 3, 5];
    // Plot order index → corner, as the corner tool reads its plots.
    private static readonly Qorner[] PlotCorners = [Qorner.RightUp, Qorner.RightDown, Qorner.LeftDown, Qorner.LeftUp];

    public static void Build(Scene scene, WorldRefs world)
    {
        var physics = scene.GetSystem<PhysicsWorld>();
        physics.SetLayerCollision(GrassLayer, GrassLayer, false);
        physics.SetLayerCollision(GrassLayer, WorldBuilder.WallLayer, false);

        // The managers' object wakes before every island and cow, so both registries exist when they look.
        world.Managers.AddComponent<CowManager>();
        var registry = world.Managers.AddComponent<IslandManager>();
        registry.seedHouse = world.SeedHouse.Transform;

        var pal = scene.GetSystem<ModelPalette>();
        var sownLook = pal.Get("SownGrassTuft", "#79C93F");
        var islands = world.Data.Islands;
        for (var i = 0; i < world.Islands.Count; i++)
        {
            // The gate on the island before sells this one, so its price is this island's authored price.
            var price = i == 0 || islands[i - 1].Gate == null ? 0d : islands[i - 1].Gate!.Price;
            registry.islandController.Add(BuildIsland(scene, world, world.Islands[i], price, sownLook));
        }
    }

    private static IslandController BuildIsland(Scene scene, WorldRefs world, IslandRefs refs, double price, Material sownLook)
    {
        var layout = refs.Layout;
        var island = refs.Root.AddComponent(new IslandController
        {
            newData = new IslandData { dataId = layout.Id, price = layout.Bought ? 0d : price, isActivated = layout.Bought },
        });

        var obstacles = new List<(Vector3 At, float Clearance)>();
        if (refs.Gate != null) obstacles.Add((refs.Gate.Transform.Position, GateClearance));
        foreach (var child in refs.Ground.Transform.Children)
            if (child.GameObject.Name == "Tree") obstacles.Add((child.Position, TreeClearance));

        var corners = CornerTilesOf(layout);
        var seed = layout.Id * 101;

        // The four corner plots; which one starts grown is settled by the corner tool below.
        var plots = new List<GameObject>();
        var areas = refs.Root.AddComponent<FarmerIslandController>();
        for (var k = 0; k < corners.Length; k++)
        {
            var tile = refs.Tiles[corners[k]];
            var plot = scene.CreateObject($"Plot {PlotCorners[k]}", tile.Transform);
            plot.AddComponent<Planting>();
            plot.AddComponent<GrassArea>();
            var slots = FreeSlots(tile.Transform, PlotPatches, world.Data.Hex.PatchSlotRadius * 0.75f, obstacles);
            foreach (var slot in slots)
            {
                var patch = Patch(scene, plot.Transform, tile.Transform, slot, seed++);
                patch.materials.Add(sownLook);
            }
            plots.Add(plot);
            areas.Areas.Add(plot);
        }
        var corner = refs.Root.AddComponent(new IslandCustomEdit { selectQorner = CornerOf(layout.SownPlot) });
        corner.cornerPlots.AddRange(plots);
        corner.SetFarmLand();

        // The ready patches, spread as evenly as they go over the tiles that hold no plot.
        var free = Enumerable.Range(0, refs.Tiles.Count).Where(t => !corners.Contains(t) && t != layout.Gate?.Tile).ToList();
        var placed = 0;
        for (var n = 0; n < free.Count; n++)
        {
            var count = layout.ReadyPatches / free.Count + (n < layout.ReadyPatches % free.Count ? 1 : 0);
            var tile = refs.Tiles[free[n]].Transform;
            foreach (var slot in FreeSlots(tile, count, world.Data.Hex.PatchSlotRadius, obstacles))
            {
                Patch(scene, tile, tile, slot, seed++);
                placed++;
            }
        }
        if (placed < layout.ReadyPatches)
            Log.Warning($"ZELK : island {layout.Id} has room for {placed} of its {layout.ReadyPatches} ready patches");
        return island;
    }

    /// <summary>The tiles of the four plots in plot order, moving a plot off the gate's tile onto the left tile.</summary>
    private static int[] CornerTilesOf(IslandLayout layout)
    {
        var tiles = (int[])CornerTiles.Clone();
        if (layout.Gate == null) return tiles;
        for (var k = 0; k < tiles.Length; k++)
            if (tiles[k] == layout.Gate.Tile) tiles[k] = 4;
        return tiles;
    }

    private static Qorner CornerOf(int sownPlot) => sownPlot >= 0 && sownPlot < PlotCorners.Length ? PlotCorners[sownPlot] : Qorner.Close;

    /// <summary>
    /// Up to <paramref name="count"/> spots on a tile, in its local space: its centre and the rest on a circle,
    /// the circle turned until no spot is near the gate or a tree; spots that stay too near are left out.
    /// </summary>
    private static List<Vector3> FreeSlots(Transform tile, int count, float radius, List<(Vector3 At, float Clearance)> obstacles)
    {
        if (count <= 0) return new List<Vector3>();
        bool Clear(Vector3 local)
        {
            var at = tile.Position + local;
            foreach (var (o, clearance) in obstacles)
                if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(o.X, o.Z)) < clearance) return false;
            return true;
        }
        List<Vector3> Ring(float turn)
        {
            var spots = new List<Vector3> { Vector3.Zero };
            var around = count - 1;
            for (var i = 0; i < around; i++)
            {
                var a = (turn + 360f * i / around) * MathUtil.Deg2Rad;
                spots.Add(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius));
            }
            return spots;
        }
        List<Vector3>? best = null;
        for (var turn = 0f; turn < 360f; turn += 15f)
        {
            var spots = Ring(turn).Where(Clear).ToList();
            if (best == null || spots.Count > best.Count) best = spots;
            if (best.Count == count) break;
        }
        return best!;
    }

    private static GrassController Patch(Scene scene, Transform parent, Transform tile, Vector3 slotOnTile, int seed)
    {
        var position = tile.Position + slotOnTile - parent.Position;
        var go = Nature.GrassPatch(scene, parent, position, tufts: 5, radius: PatchRadius, seed: seed);
        go.Layer = GrassLayer;
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = PatchVolumeRadius, Center = new Vector3(0, 0.3f, 0) });
        // Beside the patch, not under it: the last bite puts the patch away while its blades still fly.
        var effect = scene.CreateObject("Eating Effect", parent);
        effect.Transform.LocalPosition = position + new Vector3(0, 0.25f, 0);
        var blades = effect.AddComponent(new ParticleSystem
        {
            Rate = 0f, Burst = 6, Duration = 0.05f, Loop = false, Lifetime = 0.55f, Speed = 2.4f,
            Size = 0.12f, Spread = 55f, Gravity = 7f, Color = Color.FromHex("#5DBB3A"), MaxParticles = 24,
        });
        return go.AddComponent(new GrassController { eatingEffect_Fbx = blades });
    }
}
