using System.Numerics;
using Isleherd.Engine.Navigation;

namespace Isleherd.Engine.Tests.Navigation;

/// <summary>Builds walkable test worlds in code: islands of seven flat-topped hex tiles that touch edge to edge.</summary>
public static class HexWorld
{
    public const float TileRadius = 5f;

    // Lattice steps between neighbouring seven-tile islands, in axial tile coordinates.
    public static readonly (int Q, int R) Step = (2, 1);
    public static readonly (int Q, int R) Row = (-1, 3);

    private static readonly (int Q, int R)[] Flower = { (0, 0), (1, 0), (1, -1), (0, -1), (-1, 0), (-1, 1), (0, 1) };

    public static Vector3 TileCentre(int q, int r) => new(TileRadius * 1.5f * q, 0f, TileRadius * MathF.Sqrt(3f) * (r + q * 0.5f));

    /// <summary>The centre of the island at lattice place (i along the chain, row).</summary>
    public static Vector3 IslandCentre(int i, int row) => TileCentre(Step.Q * i + Row.Q * row, Step.R * i + Row.R * row);

    public static GameObject AddIsland(Scene scene, string name, int i, int row)
    {
        var island = scene.CreateObject(name);
        island.Transform.Position = IslandCentre(i, row);
        foreach (var (q, r) in Flower)
        {
            var tile = scene.CreateObject($"{name} tile {q},{r}", island.Transform);
            tile.Transform.LocalPosition = TileCentre(q, r);
            tile.AddComponent<NavMeshSurface>().Outline = NavMeshSurface.Hexagon(TileRadius);
        }
        return island;
    }

    /// <summary>A rectangle of ground whose top edge lies on the bottom edge of the island's lower tile.</summary>
    public static GameObject AddFarmBelow(Scene scene, int i, int row, float width, float depth)
    {
        var c = IslandCentre(i, row) + TileCentre(0, -1);
        var farm = scene.CreateObject("Farm");
        farm.Transform.Position = new Vector3(c.X, 0f, c.Z - TileRadius * MathF.Sqrt(3f) * 0.5f - depth * 0.5f);
        farm.AddComponent<NavMeshSurface>().Outline = NavMeshSurface.Rectangle(width, depth);
        return farm;
    }

    public static GameObject AddGround(Scene scene, string name, Vector3 centre, float sizeX, float sizeZ)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = centre;
        go.AddComponent<NavMeshSurface>().Outline = NavMeshSurface.Rectangle(sizeX, sizeZ);
        return go;
    }

    public static NavMeshAgent AddAgent(Scene scene, string name, Vector3 at, float radius = 0.5f, float speed = 3.5f, int priority = 50)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Radius = radius;
        a.Speed = speed;
        a.AvoidancePriority = priority;
        return a;
    }

    /// <summary>Two rows of <paramref name="perRow"/> islands, each island touching its neighbours in both rows.</summary>
    public static Dictionary<(int, int), GameObject> AddRows(Scene scene, int perRow, int rows = 2)
    {
        var map = new Dictionary<(int, int), GameObject>();
        for (var row = 0; row < rows; row++)
        for (var i = 0; i < perRow; i++)
            map[(i, row)] = AddIsland(scene, $"Island {i}/{row}", i, row);
        return map;
    }
}
