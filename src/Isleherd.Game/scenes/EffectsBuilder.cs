using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;
using ZelkGames;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The scenery that only moves: little islets in the sea with trees swaying in the wind, fish
/// swimming loops round the islets and along the shores, and the level-up panel's screen card.
/// Nothing here can be walked on or touched.
/// </summary>
public static class EffectsBuilder
{
    /// <summary>The sea's surface, where the fish show their backs.</summary>
    private const float WaterLevel = -0.75f;
    private const int MaxIslets = 9;
    private const int MaxShoreLoops = 8;
    private const float IsletRadius = 1.25f;

    public static void Build(Scene scene, WorldRefs world)
    {
        CowPanelBuilder.Build(scene);

        var root = scene.CreateObject("Scenery");
        var grid = world.Data.Grid;
        var land = new HashSet<(int, int)>(HexGrid.Cluster(world.Data.Farm.CentreTile, world.Data.Farm.Radius));
        foreach (var island in world.Data.Islands) land.UnionWith(HexGrid.IslandTiles(island.CentreTile));
        var farm = grid.Centre(world.Data.Farm.Center[0], world.Data.Farm.Center[1]);

        // Water cells by their distance to land, nearest the farm first, so the first ones are in view early.
        var water = new List<((int Q, int R) Cell, int ToLand)>();
        var (minQ, maxQ, minR, maxR) = (land.Min(c => c.Item1) - 3, land.Max(c => c.Item1) + 3, land.Min(c => c.Item2) - 3, land.Max(c => c.Item2) + 3);
        for (var q = minQ; q <= maxQ; q++)
            for (var r = minR; r <= maxR; r++)
            {
                if (land.Contains((q, r))) continue;
                var toLand = land.Min(l => HexGrid.Distance(l, (q, r)));
                if (toLand <= 2) water.Add(((q, r), toLand));
            }
        water.Sort((x, y) => Vector3.DistanceSquared(grid.Centre(x.Cell.Q, x.Cell.R), farm).CompareTo(Vector3.DistanceSquared(grid.Centre(y.Cell.Q, y.Cell.R), farm)));

        var islets = new List<(int Q, int R)>();
        foreach (var (cell, toLand) in water)
        {
            if (islets.Count >= MaxIslets) break;
            // Islets keep off the shore and off each other.
            if (toLand != 2 || islets.Any(i => HexGrid.Distance(i, cell) < 3)) continue;
            islets.Add(cell);
        }
        for (var i = 0; i < islets.Count; i++) Islet(scene, root.Transform, grid.Centre(islets[i].Q, islets[i].R), i);

        var shore = new List<(int Q, int R)>();
        foreach (var (cell, toLand) in water)
        {
            if (shore.Count >= MaxShoreLoops) break;
            // Spread along the shores rather than bunched in one bay.
            if (toLand != 1 || shore.Any(s => HexGrid.Distance(s, cell) < 3)) continue;
            shore.Add(cell);
        }
        for (var i = 0; i < shore.Count; i++)
            FishLoop(scene, root.Transform, $"Shore Fish {i + 1}", grid.Centre(shore[i].Q, shore[i].R), 1.7f, 5, 9f + i % 3 * 2f, i);
    }

    /// <summary>A single small tile in the sea with a swaying grove and a fish swimming round it.</summary>
    private static void Islet(Scene scene, Transform parent, Vector3 centre, int n)
    {
        var islet = Nature.Island(scene, parent, centre + new Vector3(0, -0.25f, 0), rings: 0, tileRadius: IsletRadius, seed: 40 + n);
        // Decoration, not an island of the game: herds must not take it for one.
        islet.Tag = "Untagged";
        islet.Name = $"Islet {n + 1}";

        var grove = scene.CreateObject("Swaying Trees", islet.Transform);
        var count = 1 + n % 2;
        for (var t = 0; t < count; t++)
        {
            var at = count == 1 ? Vector3.Zero : new Vector3(t == 0 ? -0.45f : 0.5f, 0, t == 0 ? 0.3f : -0.35f);
            var tree = Nature.Tree(scene, grove.Transform, at, variant: n + t, size: 0.7f + (n + t) % 3 * 0.1f);
            // A swaying tree moves, so it cannot be drawn with the ground that never does.
            foreach (var r in tree.GetComponentsInChildren<MeshRenderer>()) r.IsStatic = false;
        }
        grove.AddComponent(new TreeSwinger
        {
            swingSpeedX = 1.1f, swingSpeedRandomnessX = 0.3f,
            swingMaxAngleX = 3f, swingMaxAngleRandomnessX = 1f,
            swingSpeedY = 0.7f, swingSpeedRandomnessY = 0.2f,
            swingMaxAngleY = 4f, swingMaxAngleRandomnessY = 1f,
            direction = 0f, directionRandomness = 180f,
            enableYAxisSwinging = n % 3 == 0,
        });

        FishLoop(scene, parent, $"Islet Fish {n + 1}", centre, IsletRadius + 1.0f, 6, 12f, n);
    }

    /// <summary>A fish swimming a ring of <paramref name="points"/> waypoints round <paramref name="centre"/>.</summary>
    private static void FishLoop(Scene scene, Transform parent, string name, Vector3 centre, float radius, int points, float lap, int n)
    {
        var loop = scene.CreateObject(name, parent);
        loop.Transform.Position = new Vector3(centre.X, WaterLevel, centre.Z);
        var path = scene.CreateObject("Path", loop.Transform);
        // Every other fish swims the other way round.
        var turn = n % 2 == 0 ? 1f : -1f;
        for (var i = 0; i < points; i++)
        {
            var a = turn * i * MathF.PI * 2f / points;
            var wobble = 1f + (i % 2 == 0 ? 0.08f : -0.08f);
            Node(scene, path.Transform, $"Point {i}", new Vector3(MathF.Cos(a) * radius * wobble, 0, MathF.Sin(a) * radius * wobble));
        }

        var fish = scene.CreateObject("Fish", loop.Transform);
        var body = FishBody(scene, fish.Transform, n);
        body.Transform.LocalPosition = path.Transform.GetChild(0).LocalPosition;
        fish.AddComponent(new Fish { path = path.Transform, duration = lap });
    }

    /// <summary>A small fish facing +Z whose back breaks the surface.</summary>
    private static GameObject FishBody(Scene scene, Transform parent, int n)
    {
        var pal = scene.GetSystem<ModelPalette>();
        string[] colours = ["#FF8C42", "#FFD23F", "#5BC0EB", "#F25F5C"];
        var skin = pal.Get($"Fish{n % colours.Length}", colours[n % colours.Length]);
        var fin = pal.Get("FishFin", "#FFF1D6");
        var body = scene.CreateObject("Swimmer", parent);
        body.Transform.LocalScale = new Vector3(1.6f);
        Part(scene, body.Transform, "Body", M.Sphere, skin, new Vector3(0, 0.02f, 0), new Vector3(0.26f, 0.2f, 0.6f));
        Part(scene, body.Transform, "Tail", M.Cone, skin, new Vector3(0, 0.02f, -0.36f), new Vector3(0.05f, 0.2f, 0.22f), new Vector3(90, 0, 0));
        Part(scene, body.Transform, "Fin", M.Cone, fin, new Vector3(0, 0.12f, 0.02f), new Vector3(0.04f, 0.14f, 0.16f));
        return body;
    }
}
