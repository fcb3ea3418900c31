/*
 * Times agent steering, path search and mesh building on one scene that is built once per agent
 * count. Setup lays out the ground, spawns the agents and runs the same Frame method that
 * AgentsFrame measures, so timing starts with a moving crowd. It then throws if the mesh is empty,
 * an agent is off it, too few agents walk or LongPath fails. All the benchmarks share the host,
 * its navigation world and the running frame counter.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

namespace Isleherd.Bench;

/// <summary>
/// Navigation costs in a world of 20 seven-tile islands (two rows of ten) plus a farm: one frame of
/// agents following moving targets, one long path query, and a full mesh rebuild.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBench
{
    private const float TileRadius = 5f;
    private static readonly (int Q, int R)[] Flower = { (0, 0), (1, 0), (1, -1), (0, -1), (-1, 0), (-1, 1), (0, 1) };

    private HeadlessHost _host = null!;
    private NavigationWorld _world = null!;
    private readonly List<NavMeshAgent> _agents = new();
    private Vector3[] _targetCentres = Array.Empty<Vector3>();
    private readonly NavMeshPath _path = new();
    private int _frame;

    [Params(100, 500, 2000)]
    public int Agents { get; set; }

    /// <summary>
    /// Centre spacing of hexagons with corner radius 5: a step in q moves 7.5 in x and 4.33 in z, a
    /// step in r moves 8.66 in z, so neighbouring tiles share an edge.
    /// </summary>
    private static Vector3 Tile(int q, int r) => new(TileRadius * 1.5f * q, 0f, TileRadius * MathF.Sqrt(3f) * (r + q * 0.5f));
    /// <summary>
    /// Islands step by (2, 1) along a row and (-1, 3) between rows. That lattice has determinant
    /// 2*3 + 1*1 = 7, the tile count of a flower, so islands interlock without gaps or overlap and
    /// paths can cross between them.
    /// </summary>
    private static Vector3 Island(int i, int row) => Tile(2 * i - row, i + 3 * row);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _agents.Clear();
        var centres = new List<Vector3>();
        _host.LoadScene(s =>
        {
            for (var row = 0; row < 2; row++)
            for (var i = 0; i < 10; i++)
            {
                var c = Island(i, row);
                centres.Add(c);
                var island = s.CreateObject($"Island {i}/{row}");
                island.Transform.Position = c;
                foreach (var (q, r) in Flower)
                {
                    var tile = s.CreateObject("Tile", island.Transform);
                    tile.Transform.LocalPosition = Tile(q, r);
                    tile.AddComponent<NavMeshSurface>().Outline = NavMeshSurface.Hexagon(TileRadius);
                }
            }
            var farm = s.CreateObject("Farm");
            // The subtracted 4.33 (half a tile's height) and 10 (half the farm's depth) put the
            // farm's far edge at z = -12.99, exactly on the southern edge of the first island's
            // tile (0, -1).
            farm.Transform.Position = Island(0, 0) + Tile(0, -1) - new Vector3(0f, 0f, TileRadius * MathF.Sqrt(3f) * 0.5f + 10f);
            farm.AddComponent<NavMeshSurface>().Outline = NavMeshSurface.Rectangle(30f, 20f);
        });
        _world = _host.Scene.GetSystem<NavigationWorld>();
        _targetCentres = centres.ToArray();
        var random = new Random(7);
        for (var k = 0; k < Agents; k++)
        {
            // Must match the island choice in Frame, so that each agent circles the island it
            // spawned on.
            var home = _targetCentres[k % _targetCentres.Length];
            var go = _host.Scene.CreateObject("Cow " + k);
            go.Transform.Position = home + new Vector3(random.NextSingle() * 16f - 8f, 0f, random.NextSingle() * 16f - 8f);
            var a = go.AddComponent<NavMeshAgent>();
            a.Radius = 0.45f;
            a.Speed = 5f;
            a.Acceleration = 10f;
            a.StoppingDistance = 1.5f;
            a.AvoidancePriority = 35 + random.Next(64);
            _agents.Add(a);
        }
        for (var f = 0; f < 120; f++) Frame();
        // What the name promises: a built mesh, every agent on it and walking, a path across the world.
        if (_world.Mesh.PolygonCount == 0) throw new InvalidOperationException("the mesh has no polygons");
        var walking = 0;
        foreach (var a in _agents)
        {
            if (!a.IsOnNavMesh) throw new InvalidOperationException($"{a.GameObject.Name} is off the mesh");
            // Compares squared speed, so an agent counts as walking above 0.1 units a second.
            if (a.Velocity.LengthSquared() > 0.01f) walking++;
        }
        if (walking < _agents.Count / 2) throw new InvalidOperationException($"only {walking} of {_agents.Count} agents walk");
        if (!LongPath()) throw new InvalidOperationException("no path from the first island to the last");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    // Each agent follows a target that circles its island, re-targeting every tenth frame (staggered).
    private void Frame()
    {
        var t = _frame / 60f;
        // Frame 13, for example, re-targets agents 3, 13, 23 and so on, which spreads the path
        // requests evenly over ten frames.
        for (var k = _frame % 10; k < _agents.Count; k += 10)
        {
            var island = k % _targetCentres.Length;
            var ang = t * 0.5f + island;
            _agents[k].SetDestination(_targetCentres[island] + new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang)) * 6f);
        }
        _host.Step();
        _frame++;
    }

    [Benchmark]
    public void AgentsFrame() => Frame();

    [Benchmark]
    public bool LongPath() => _world.CalculatePath(Island(0, 0) + new Vector3(-8f, 0f, -2f), Island(9, 1) + new Vector3(8f, 0f, 2f), _path);

    [Benchmark]
    public int Rebuild()
    {
        _world.Rebuild();
        return _world.Mesh.PolygonCount;
    }
}
