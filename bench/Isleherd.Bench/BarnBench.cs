using BenchmarkDotNet.Attributes;
using Isleherd.Engine.Input;
using Isleherd.Game;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// One headless frame of the game scene with every island bought while the autopilot keeps 60 cows
/// cycling: it gathers herds of 10, grazes them full, walks them into the farmyard, rings the bell for
/// the milked ones and sells the milk; the barn queues them, milks them in its four staffed stalls and
/// pens them. The set-up plays until cows stand in the line, in the stalls and in the pen at once, and
/// fails otherwise. Should the tank ever fill for want of selling, it is emptied and the clean-up says so.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class BarnBench
{
    private const int HerdSize = 10;
    private const int WarmUpFrames = 60 * 60 * 20;

    private HerdWorld _world = null!;
    private Autopilot _pilot = null!;
    private InputState _input = null!;
    private MilkyHouseManager _barn = null!;
    private double _capacity;
    private int _frame, _drained;

    [Params(60)]
    public int Cows;

    [GlobalSetup]
    public void Setup()
    {
        _world = new HerdWorld(Cows, () =>
        {
            // Every stall staffed, the largest tank.
            SaveAndLoadManager.MilkingStaffCap = 3;
            SaveAndLoadManager.WarehouseCapacity = 4;
        });
        PlayerUpgradeManager.instance!.currentCowCapacity.Capacity = HerdSize;
        _pilot = new Autopilot();
        _input = _world.Host.Scene.GetSystem<InputState>();
        _barn = MilkyHouseManager.Instance ?? throw new InvalidOperationException("no barn");
        _capacity = MilkingHouseManager.instance!.milkingCapatity.value;
        if (_barn.staffHouses.Count(s => s.hasStaff) != 4) throw new InvalidOperationException("the barn's four stalls are not all staffed");

        var (line, stalls, pen) = (0, 0, 0);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            Frame();
            if (i % 30 != 0) continue;
            (line, stalls, pen) = Census();
            if (line > 0 && stalls > 0 && pen > 0) break;
        }
        Console.WriteLine($"// barn set-up after {_frame} frames: {line} cows in the line, {stalls} in stalls, {pen} in the pen, {SaveAndLoadManager.Milk} milk in the tank ({_world.Census()})");
        if (line == 0 || stalls == 0 || pen == 0)
            throw new InvalidOperationException($"the barn is not busy: {line} cows in the line, {stalls} in stalls, {pen} in the pen ({_world.Census()})");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var (line, stalls, pen) = Census();
        Console.WriteLine($"// barn run: {_frame} frames (set-up included); at the end {line} in the line, {stalls} in stalls, {pen} in the pen; tank emptied by hand {_drained} times");
        _world.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _input.SetAxes(_pilot.Axes(_world.Host.Scene));
        _world.Host.Step();
        if (_frame++ % 60 == 0 && SaveAndLoadManager.Milk >= _capacity)
        {
            SaveAndLoadManager.Milk = 0;
            _drained++;
        }
    }

    /// <summary>Cows holding a place of the line, cows in a busy stall, cows on the pen list.</summary>
    private (int Line, int Stalls, int Pen) Census()
    {
        var line = _barn.points.Select(p => p.cowController).Where(c => c != null).Distinct().Count();
        return (line, _barn.staffHouses.Count(s => s.isBusy), _barn.GetCows.Count);
    }
}
