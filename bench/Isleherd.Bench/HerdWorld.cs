using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// The game scene with every island bought and a given number of cows, all of them in the herdsman's
/// herd around a point, in a data folder of its own: what the herd benchmarks measure.
/// </summary>
internal sealed class HerdWorld : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-bench-" + Guid.NewGuid().ToString("N"));

    /// <param name="before">Runs with the store open before the scene loads (stored counters).</param>
    /// <param name="world">The world to build; by default every island bought with the cows spread over them.</param>
    /// <param name="unseen">Run as the headless game does, nobody seeing the frames (<see cref="FrameLoop.Unseen"/>).</param>
    public HerdWorld(int cows, Action? before = null, WorldData? world = null, bool unseen = false)
    {
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Error;
        Host = new HeadlessHost(_folder, seed: 1) { Unseen = unseen };
        // Past the first-run tutorial, which would freeze the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        before?.Invoke();
        world ??= CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), cows, seed: 1, allBought: true);
        WorldRefs? refs = null;
        Host.LoadScene(scene => refs = GameSceneBuilder.Build(scene, world));
        Refs = refs!;
        Host.Step(10);
        Player = Host.Scene.FindWithTag("Player") ?? throw new InvalidOperationException("no herdsman");
        PlayerUpgradeManager.instance!.currentCowCapacity.Capacity = cows;
        Cows = cows;
        var placed = Host.Scene.FindObjectsOfType<CowController>().Count;
        if (placed != cows) throw new InvalidOperationException($"the world shows {placed} cows, not {cows}");
    }

    public HeadlessHost Host { get; }
    public WorldRefs Refs { get; }
    public GameObject Player { get; }

    /// <summary>Puts the herdsman at <paramref name="at"/>.</summary>
    public void MovePlayer(Vector3 at)
    {
        Player.GetComponent<NavMeshAgent>()?.Warp(at);
        Player.Transform.Position = at;
        Host.Step(5);
    }

    /// <summary>The herdsman's herd.</summary>
    public Grazing Herd => Player.GetComponent<Grazing>() ?? throw new InvalidOperationException("the herdsman has no herd");

    /// <summary>Every cow joins his herd, standing within <paramref name="spread"/> metres of him.</summary>
    public void GatherHerd(float spread)
    {
        var herd = Herd;
        var at = Player.Transform.Position;
        var random = new Random(3);
        foreach (var cow in Host.Scene.FindObjectsOfType<CowController>())
        {
            herd.TakeCow(cow);
            var offset = new Vector3((float)random.NextDouble() * 2f - 1f, 0, (float)random.NextDouble() * 2f - 1f) * spread;
            cow.GetComponent<NavMeshAgent>()?.Warp(at + offset);
        }
        ExpectHerd(Cows);
    }

    /// <summary>The number of cows the world was made with.</summary>
    public int Cows { get; private set; }

    /// <summary>Throws unless the herd holds exactly <paramref name="count"/> cows that follow it.</summary>
    public void ExpectHerd(int count)
    {
        var herd = Herd;
        var led = herd.followerCows.Count(c => c.GetFollowTo == herd);
        if (herd.followerCows.Count != count || led != count)
            throw new InvalidOperationException($"the herd lists {herd.followerCows.Count} cows, {led} of them led by it; the benchmark needs {count}");
    }

    /// <summary>How many cows of the herd are in <paramref name="state"/>.</summary>
    public int InState(CowStates state) => Herd.followerCows.Count(c => c.state == state);

    /// <summary>What the herd is doing, for a set-up that finds it wrong.</summary>
    public string Census()
        => string.Join(", ", Enum.GetValues<CowStates>().Select(s => $"{s} {Host.Scene.FindObjectsOfType<CowController>().Count(c => c.state == s)}"));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
