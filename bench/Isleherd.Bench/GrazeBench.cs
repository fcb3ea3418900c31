using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine.Navigation;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene while a herd of 60 grazes its way across the bought islands:
/// every 1.5 s the herdsman is set down at the nearest ready patch he has not stood at lately, and the
/// cows that reach grass eat it (walks, bites, fills, regrowth, decisions). A patch feeds one cow at a time, so only the cows with a
/// patch in his reach graze at once; the set-up checks how many do. Full cows are emptied at each hop, as
/// a milking would, so the herd stays hungry however long the measurement runs.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class GrazeBench
{
    private const int HopFrames = 90;
    // A patch he was set down at is left alone for as long as eaten grass takes to grow back.
    private const int RevisitFrames = 6000;

    private HerdWorld _world = null!;
    private List<GrassController> _patches = null!;
    private NavMeshAgent? _body;
    private int _frame;
    private float _emptied;
    private readonly Dictionary<GrassController, int> _visited = new();

    [Params(60)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows);
        _world.MovePlayer(_world.Refs.Islands[0].Root.Transform.Position);
        _world.GatherHerd(spread: 4f);
        _body = _world.Player.GetComponent<NavMeshAgent>();
        _patches = _world.Host.Scene.FindObjectsOfType<GrassController>().Where(g => g.data.renewable).ToList();

        var grazingFrames = 0;
        var grazing = 0;
        var eatenBefore = Eaten();
        const int warmUp = 1200;
        for (var i = 0; i < warmUp; i++)
        {
            Frame();
            var now = _world.InState(CowStates.Graze);
            grazing += now;
            if (now > 0) grazingFrames++;
        }
        _world.ExpectHerd(Cows);
        var eaten = Eaten() - eatenBefore;
        Console.WriteLine($"// graze set-up: {grazing / (double)warmUp:0.0} cows grazing on average, some grazing in {grazingFrames} of {warmUp} frames, {eaten} patches eaten");
        if (grazingFrames < warmUp * 3 / 4 || eaten < 10)
            throw new InvalidOperationException($"the herd hardly grazes: some cows graze in {grazingFrames} of {warmUp} frames, {eaten} patches eaten ({_world.Census()})");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The measured frames come after the set-up's; this tells whether the herd went on grazing through them.
        Console.WriteLine($"// graze run: {Eaten()} patches eaten in {_frame} frames (set-up included), {_world.InState(CowStates.Graze)} cows grazing at the end");
        _world.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        if (_frame++ % HopFrames == 0) Hop();
        _world.Host.Step();
    }

    private void Hop()
    {
        foreach (var cow in _world.Herd.followerCows)
            if (cow.GetData.IsFull)
            {
                _emptied += cow.GetData.currentRate;
                cow.GetData.currentRate = 0f;
            }
        var at = _world.Player.Transform.Position;
        GrassController? next = null;
        var best = float.PositiveInfinity;
        foreach (var patch in _patches)
        {
            if (!patch.IsActiveAndEnabled || patch.EatenAmount > 0f) continue;
            if (_visited.TryGetValue(patch, out var at0) && _frame - at0 < RevisitFrames) continue;
            var d = Vector3.DistanceSquared(patch.Transform.Position, at);
            // Not the patch he stands on: its grass is taken already.
            if (d < 1f || d >= best) continue;
            best = d;
            next = patch;
        }
        if (next == null) return;
        _visited[next] = _frame;
        var to = next.Transform.Position;
        _body?.Warp(to);
        _world.Player.Transform.Position = to;
    }

    // Each eaten patch adds 10 to a cow's fill.
    private int Eaten() => (int)((_emptied + _world.Herd.followerCows.Sum(c => c.GetData.currentRate)) / 10f);
}
