using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;

namespace Isleherd.Bench;

/// <summary>
/// Headless frames of the game scene while the milk road runs at its largest: a loading run that flies
/// 40 bottles from a full tank onto the herdsman's back (his largest carrying capacity), and a sale that
/// flies those 40 bottles to the market and 40 gold pieces along their arc to the counter. Each
/// operation is one whole run, reported per frame. The set-up plays one of each and fails unless every
/// unit moved and the flights really overlapped.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MilkRoadBench
{
    private const int LoadFrames = 200;
    private const int SaleFrames = 400;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-bench-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private GameObject _player = null!;
    private MilkTankGate _tank = null!;
    private MilkToGold _market = null!;
    private PlayerStacking _stack = null!;
    private Vector3 _away;
    private int _capacity;

    [GlobalSetup]
    public void Setup()
    {
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Error;
        _host = new HeadlessHost(_folder, seed: 1);
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        SaveAndLoadManager.Player_MilkTankCapacity = 4;
        SaveAndLoadManager.WarehouseCapacity = 4;
        _host.LoadScene(scene => GameSceneBuilder.Build(scene, WorldData.LoadBuiltIn()));
        _host.Step(10);
        _player = _host.Scene.FindWithTag("Player") ?? throw new InvalidOperationException("no herdsman");
        _tank = MilkTankGate.Instance ?? throw new InvalidOperationException("no tank");
        _market = _host.Scene.FindObjectOfType<MilkToGold>() ?? throw new InvalidOperationException("no market");
        _stack = PlayerStacking.Instance ?? throw new InvalidOperationException("no stack");
        _capacity = PlayerUpgradeManager.instance!.currentMilkTankCapacity.Capacity;
        if (_capacity != 40) throw new InvalidOperationException($"the largest carrying capacity is {_capacity}, not 40");
        _away = _tank.Transform.Position + new Vector3(0, 0, -5);
        FillTank();
        _host.Advance(60f); // every display bottle flown in

        var peakToHim = 0;
        Load(f => peakToHim = Math.Max(peakToHim, _stack.FlyingCount));
        if (SaveAndLoadManager.PlayerLoadedMilk != _capacity || _stack.Count != _capacity || PlayerStacking.isWorking)
            throw new InvalidOperationException($"the loading run moved {SaveAndLoadManager.PlayerLoadedMilk} of {_capacity} units, {_stack.Count} bottles on his back");

        var gold = SaveAndLoadManager.Gold;
        var peakToMarket = 0;
        Sell(f => peakToMarket = Math.Max(peakToMarket, _market.InFlight));
        if (SaveAndLoadManager.Gold - gold != 10.0 * _capacity || _market.InFlight != 0)
            throw new InvalidOperationException($"the sale paid {SaveAndLoadManager.Gold - gold} gold for {_capacity} units, {_market.InFlight} still flying");
        if (peakToHim < 5 || peakToMarket < 20)
            throw new InvalidOperationException($"the flights did not overlap: {peakToHim} bottles at once to him, {peakToMarket} bottles and pieces at once to the counter");
        Console.WriteLine($"// milk road set-up: {peakToHim} bottles in the air at once onto his back, {peakToMarket} bottles and gold pieces at once at the market");

        // The stored counters flush to disk on every write; the flights themselves should cost nothing.
        // Bytes of the frames of a second sale in which no counter was written, so only flights ran:
        var quiet = 0L;
        var quietFrames = 0;
        for (var i = 0; i < _capacity; i++) _stack.AddMilk(PoolManager.Instance!.GetMilk!, null, true);
        SaveAndLoadManager.PlayerLoadedMilk = _capacity;
        _host.Step(20);
        Place(_market.Transform.Position);
        var last = (SaveAndLoadManager.Gold, SaveAndLoadManager.PlayerLoadedMilk);
        var written = true;
        var quietTimes = new List<double>();
        var watch = new System.Diagnostics.Stopwatch();
        for (var f = 0; f < SaleFrames; f++)
        {
            var flying = _market.InFlight;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            _host.Step();
            watch.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            var now = (SaveAndLoadManager.Gold, SaveAndLoadManager.PlayerLoadedMilk);
            // A write and the frame after it, when the texts that show the counters are rebuilt.
            var quietFrame = flying > 0 && now == last && !written;
            written = now != last;
            last = now;
            if (!quietFrame) continue;
            quiet += bytes;
            quietFrames++;
            quietTimes.Add(watch.Elapsed.TotalMicroseconds);
        }
        quietTimes.Sort();
        var quietMedian = quietTimes.Count > 0 ? quietTimes[quietTimes.Count / 2] : 0;
        Place(_away);
        _host.Step(120);
        var idle = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        _host.Step(120);
        watch.Stop();
        idle = GC.GetAllocatedBytesForCurrentThread() - idle;
        var idleMean = watch.Elapsed.TotalMicroseconds / 120;
        Console.WriteLine($"// milk road flights alone: {quiet} B over {quietFrames} frames with flights in the air and no counter written (median {quietMedian:0.0} us a frame); the idle scene: {idle} B over 120 frames ({idleMean:0.0} us a frame)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A loading run of 40 bottles, from walking in to the last landing, per frame.</summary>
    [Benchmark(OperationsPerInvoke = LoadFrames)]
    public void LoadingRunFrame()
    {
        Load(null);
        // Back as it was: the bottles to the pool, the units to the tank.
        while (_stack.JustRemoveMilk() is { } bottle) PoolManager.Instance!.AddMilk(bottle);
        SaveAndLoadManager.PlayerLoadedMilk = 0;
        FillTank();
    }

    /// <summary>A sale of 40 bottles, from walking in to the last gold piece at the counter, per frame.</summary>
    [Benchmark(OperationsPerInvoke = SaleFrames)]
    public void SaleFrame()
    {
        for (var i = 0; i < _capacity; i++) _stack.AddMilk(PoolManager.Instance!.GetMilk!, null, true);
        SaveAndLoadManager.PlayerLoadedMilk = _capacity;
        Sell(null);
    }

    private void FillTank() => SaveAndLoadManager.Milk = MilkingHouseManager.instance!.milkingCapatity.value;

    private void Load(Action<int>? watch)
    {
        Place(_tank.Transform.Position);
        for (var f = 0; f < LoadFrames; f++)
        {
            _host.Step();
            watch?.Invoke(f);
        }
        Place(_away);
    }

    private void Sell(Action<int>? watch)
    {
        Place(_market.Transform.Position);
        for (var f = 0; f < SaleFrames; f++)
        {
            _host.Step();
            watch?.Invoke(f);
        }
        Place(_away);
    }

    private void Place(Vector3 at)
    {
        _player.GetComponent<NavMeshAgent>()?.Warp(at);
        _player.Transform.Position = at;
    }
}
