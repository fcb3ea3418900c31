using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Engine.Audio;
using Isleherd.Engine.Devices;
using Isleherd.Game;
using Isleherd.Game.Scenes;
using ZelkGames;
using Hired = ZelkGames.FarmerController;

namespace Isleherd.Bench;

/// <summary>
/// One frame of the busiest minute of a real career, in the authored world: the autopilot has played a
/// fresh career until twelve islands are owned; the game is restarted with five shepherds and five
/// farmers hired and the gold for the next gate, and the autopilot plays on. In the minute before the
/// measurement the set-up sees the herdsman lead a herd, the shepherds lead cows, the farmers sow, a sale
/// pay at the market and a gate take payments, or it throws. Each measured frame is the autopilot's
/// stick and finger and one game frame of 1/60 s.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BusiestMinuteBench
{
    private const int Workers = 5;
    private const double IslandsForShepherds = 12;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-busiest-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost _host = null!;
    private readonly RecordingAudio _heard = new(capacity: 4096);
    private AudioMixer _mixer = null!;
    private Autopilot _pilot = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(_heard);
        Log.FindSink<ConsoleSink>()!.Minimum = LogLevel.Error;
        // A career of its own, played until the shepherd house opens.
        using (var career = new HeadlessHost(_folder, seed: 3, scenes: GameScenes.CreateCatalog()))
        {
            career.LoadScene(GameScenes.StartUp);
            var pilot = new Autopilot();
            for (var frame = 0; frame < 90 * 60 * 60; frame++)
            {
                if (career.Loop.ActiveScene is { } s) pilot.Drive(s);
                career.Step();
                if (frame % 600 == 0 && IslandManager.instance is { } islands && islands.islandData.Count(r => r.isActivated) >= IslandsForShepherds) break;
            }
            var owned = IslandManager.instance?.islandData.Count(r => r.isActivated) ?? 0;
            if (owned < IslandsForShepherds) throw new InvalidOperationException($"the career owns {owned} islands after 90 minutes");
        }

        _host = new HeadlessHost(_folder, seed: 4, scenes: GameScenes.CreateCatalog());
        // The game's sounds go through the mixer into a recording, as in the tests.
        DeviceServices.Use(audio: _mixer);
        // Hired from the store, as the houses' buttons would have hired them; gold for the thirteenth gate.
        SaveAndLoadManager.CowmanCount = Workers;
        SaveAndLoadManager.FarmerCount = Workers;
        SaveAndLoadManager.Gold += 4100;
        _host.LoadScene(GameScenes.StartUp);
        _pilot = new Autopilot();
        for (var i = 0; i < 600 && _host.Loop.ActiveScene?.Name != "Game"; i++) Frame();
        // The workers come out of their houses in the first seconds.
        for (var i = 0; i < 5 * 60; i++) Frame();

        var scene = _host.Scene;
        var herd = scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        var market = scene.FindObjectOfType<MilkToGold>()!;
        var shepherds = scene.FindObjectsOfType<CowmanController>();
        var farmers = scene.FindObjectsOfType<Hired>();
        if (shepherds.Count != Workers || farmers.Count != Workers) throw new InvalidOperationException($"{shepherds.Count} shepherds and {farmers.Count} farmers, not {Workers} of each, in scene {scene.Name}");
        int mostHerd = 0, mostLed = 0, sowing = 0, sales = 0, gatePayments = 0;
        var price = NextIslandPrice();
        var selling = false;
        // The minute before the measurement, and up to two more until all of it has happened.
        for (var frame = 0; frame < 3 * 60 * 60 && (frame < 60 * 60 || mostHerd == 0 || mostLed == 0 || sowing == 0 || sales == 0 || gatePayments == 0); frame++)
        {
            Frame();
            mostHerd = Math.Max(mostHerd, herd.followerCows.Count);
            mostLed = Math.Max(mostLed, shepherds.Sum(s => s.Herd?.followerCows.Count ?? 0));
            sowing = Math.Max(sowing, farmers.Count(f => f.isSowing));
            if (market.animaterWorking && !selling) sales++;
            selling = market.animaterWorking;
            var now = NextIslandPrice();
            if (now < price) gatePayments++;
            price = now;
        }
        if (mostHerd == 0 || mostLed == 0 || sowing == 0 || sales == 0 || gatePayments == 0)
            throw new InvalidOperationException($"not all at once: herd up to {mostHerd}, shepherds' cows up to {mostLed}, farmers sowing {sowing}, sales {sales}, gate payments {gatePayments}");
        // Where a busy minute's bytes go: the autopilot's stick and finger, or the game's frame.
        long drive = 0, step = 0;
        using (var types = new AllocationTypes { On = true })
        {
            for (var frame = 0; frame < 60 * 60; frame++)
            {
                var a0 = GC.GetAllocatedBytesForCurrentThread();
                if (_host.Loop.ActiveScene is { } s) _pilot.Drive(s);
                var a1 = GC.GetAllocatedBytesForCurrentThread();
                _host.Step();
                drive += a1 - a0;
                step += GC.GetAllocatedBytesForCurrentThread() - a1;
            }
            types.On = false;
            lock (types.Ticks) Console.WriteLine($"// a minute: the autopilot {drive / 3600.0:0} B a frame, the game {step / 3600.0:0} B a frame; sampled types: " + string.Join(", ", types.Ticks.OrderByDescending(p => p.Value).Take(10).Select(p => $"{p.Key} {p.Value}")));
        }
        Console.WriteLine($"// sounds: {_mixer.Requests} asked for, {_mixer.Started} started since the restart; kinds heard: {string.Join(", ", _heard.Played.Select(v => v.Sound).Distinct())}");
        if (_mixer.Started == 0) throw new InvalidOperationException("no sound was played in the busiest minute");
        Console.WriteLine($"// herd up to {mostHerd}, shepherds' cows up to {mostLed}, farmers sowing up to {sowing}, sales {sales}, gate payments {gatePayments}, cows {scene.FindObjectsOfType<CowController>().Count}");
    }

    // The price still to pay summed over the islands not bought: it falls with every payment at a gate.
    private static double NextIslandPrice() => IslandManager.instance?.islandController.Where(i => !i.newData.isActivated).Sum(i => i.newData.price) ?? 0;

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame()
    {
        // The recording is emptied before it would grow, so that it allocates nothing.
        if (_heard.Played.Count > 3000) _heard.Clear();
        if (_host.Loop.ActiveScene is { } scene) _pilot.Drive(scene);
        _host.Step();
    }
}
