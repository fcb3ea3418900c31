/*
 * Tests how a gate sells the next island and how a wall vanishes when touched. GateTests builds
 * two islands, a gate and a player volume, then moves the player into the gate's trigger and
 * records each change of the price; the purse, the saved record, the counter, the haptics and the
 * analytics are checked against that trace. Start can be called again within a test to play a
 * restart on the same data folder, and it replaces the host, the islands, the gate and the player.
 * WallTests moves spheres in and out of a wall and checks whether it still stands.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.Islands;

/// <summary>Analytics that keep what was sent, for tests.</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    /// <summary>
    /// Holds design events in the order they were sent, which is how a purchase is recognised;
    /// progression events are dropped.
    /// </summary>
    public readonly List<(string Name, float Value)> Design = new();
    /// <summary>
    /// Reports ready from the start, so code that asks first will go on to send.
    /// </summary>
    public bool IsInitialized => true;
    public void Initialize() { }
    public void ProgressionEvent(string name, ProgressionStatus status) { }
    public void DesignEvent(string name, float value) => Design.Add((name, value));
}

/// <summary>
/// Payments at a gate through a headless scene: island 1 bought with a gate on its ground selling
/// island 2, and a volume tagged "Player" that walks into the gate and out again.
/// </summary>
public sealed class GateTests : IDisposable
{
    /// <summary>
    /// Seconds per frame: the 0.05 s expected between large payments is five frames.
    /// </summary>
    private const float Frame = 0.01f;
    /// <summary>
    /// The gate's trigger box is 2 wide and centred 1 above its foot at (25, 0, 0), so Inside is
    /// its very middle. Outside lies 12 along z, well clear of a box that ends at z = 1.
    /// </summary>
    private static readonly Vector3 Inside = new(25, 1, 0), Outside = new(25, 1, 12);

    private readonly TempFolder _folder = new();
    private HeadlessHost _host = null!;
    private readonly RecordingHaptics _haptics = new();
    private readonly RecordingAnalytics _analytics = new();
    private IslandWorld _world = null!;
    private GateController _gate = null!;
    private GameObject _player = null!;

    public GateTests() => Start();

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because a restart replaces the world and its records; a copy kept
    /// from before would be stale.
    /// </summary>
    private IslandData Sold => _world.Islands[1].newData;

    /// <summary>Starts (or restarts) the fixture on the test's data folder and lets the islands restore.</summary>
    private void Start()
    {
        TestThread.LeaveRunnerContext();
        // There is no host yet on the first call. On a restart the old one must be gone before a
        // new one opens the same folder.
        _host?.Dispose();
        _host = new HeadlessHost(_folder.Path, seed: 3, frameTime: Frame);
        DeviceServices.Use(_haptics, _analytics);
        // The recorders outlive a restart, so they are emptied to hold the events of the current
        // run alone.
        _haptics.Clear();
        _analytics.Design.Clear();
        _host.LoadScene(scene =>
        {
            var registry = scene.CreateObject("Managers").AddComponent<IslandManager>();
            var first = IslandWorld.AddIsland(scene, 1, new IslandSetup(Bought: true, NoPlots: true));
            var second = IslandWorld.AddIsland(scene, 2, new IslandSetup(NoPlots: true));
            // The authored price: a restored record never asks for more.
            second.newData.price = 1000;
            // Order matters: the tests take index 0 for the bought island and index 1 for the one
            // on sale.
            registry.islandController.AddRange([first, second]);
            _world = new IslandWorld { Registry = registry, Islands = [first, second] };

            var gate = scene.CreateObject("Gate to Island 2", first.Transform.Find("Ground"));
            gate.Transform.Position = new Vector3(25, 0, 0);
            var holder = scene.CreateObject("Counter Holder", gate.Transform);
            holder.AddComponent(new TextLabel());
            gate.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2), Center = new Vector3(0, 1, 0) });
            _gate = gate.AddComponent(new GateController { islandToOpen = second });

            _player = scene.CreateObject("Player");
            _player.Tag = "Player";
            _player.Transform.Position = Outside;
            _player.AddComponent(new SphereCollider { Radius = 0.4f });
        });
        // The clock belongs to the host just made, so haptics have to be pointed at it again after
        // each restart.
        ZelkGames.Haptic.UseTime(_host.Scene.Loop.Time);
        _host.Advance(0.2f);
    }

    /// <summary>
    /// Changes the record directly and has the gate read it again, so its counter follows. The
    /// saved file is not touched until a visit.
    /// </summary>
    private void SetPrice(double price)
    {
        Sold.price = price;
        _gate.CheckStatus();
    }

    /// <summary>Stands in the gate for <paramref name="seconds"/> (or until <paramref name="until"/> payments), noting each change of the price with its time.</summary>
    private List<(double Price, float At)> Visit(float seconds = 1.5f, int until = int.MaxValue)
    {
        var trace = new List<(double, float)>();
        var last = Sold.price;
        _player.Transform.Position = Inside;
        // The default 1.5 s is 150 frames, ample for ten payments 0.05 s apart. The player is left
        // standing in the gate on return, so a second visit needs Leave first.
        for (var f = 0; f < seconds / Frame && trace.Count < until; f++)
        {
            _host.Step();
            // Payments are seen as changes of the price from one frame to the next, so a visit
            // that pays nothing yields an empty trace.
            if (Sold.price == last) continue;
            last = Sold.price;
            trace.Add((last, _host.Time.Time));
        }
        return trace;
    }

    /// <summary>
    /// Three steps give the physics time to report that the player has left the trigger.
    /// </summary>
    private void Leave() { _player.Transform.Position = Outside; _host.Step(3); }

    /// <summary>
    /// Null when no save is loaded or the island has no record; a duplicate record throws, so this
    /// also guards against filing an island twice.
    /// </summary>
    private static IslandData? Filed(int id) => IslandDataSave.SaveLoad?.datas.SingleOrDefault(r => r.dataId == id);

    /// <summary>
    /// The tenth is fixed on entry. From 1000 it is 100, so 250 gold pays 100, 100 and then the
    /// last 50, leaving 750. From 10 it is 1: eight payments leave 2, and the ninth takes both. The
    /// small prices are paid a frame apart, the large ones every 0.05 s.
    /// </summary>
    public static TheoryData<string, double, double, double[], double, float> Visits => new()
    {
        // case, price, gold, the price after each payment, gold at the end, time between payments
        { "a large purse buys the island in ten tenths", 1000, 5000, [900, 800, 700, 600, 500, 400, 300, 200, 100, 0], 4000, 0.05f },
        { "the purse runs out: the third payment takes the last 50", 1000, 250, [900, 800, 750], 0, 0.05f },
        { "the ninth payment leaves 1, which it pays at once", 10, 100, [9, 8, 7, 6, 5, 4, 3, 2, 0], 90, Frame },
        { "a price under 1 goes in the first payment", 0.5, 5, [0], 4.5, Frame },
        { "tenths that do not add up exactly still pay a covered price off", 0.3, 0.3, [0.27, 0.24, 0.21, 0.18, 0.15, 0.12, 0.09, 0.06, 0.03, 0], 0, Frame },
        { "no gold: nothing is paid", 200, 0, [], 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Visits))]
    public void A_visit_pays_tenths_of_the_price_at_entry_while_the_purse_lasts(string @case, double price, double gold, double[] prices, double goldAfter, float gap)
    {
        SetPrice(price);
        SaveAndLoadManager.Gold = gold;
        var trace = Visit();

        Assert.True(prices.Length == trace.Count, $"{@case}: paid {trace.Count} times, {string.Join(", ", trace.Select(t => t.Price))}");
        // Nine decimals allow for the rounding that repeated subtraction of tenths such as 0.03
        // brings in.
        for (var i = 0; i < prices.Length; i++) Assert.Equal(prices[i], trace[i].Price, 9);
        // Gaps need two payments, so the gap given for a row with one payment or none is not
        // checked.
        for (var i = 1; i < trace.Count; i++) Assert.Equal(gap, trace[i].At - trace[i - 1].At, 3);
        Assert.Equal(goldAfter, SaveAndLoadManager.Gold, 9);
        Assert.True(SaveAndLoadManager.Gold >= 0);
        Assert.False(_gate.isIslandBuyerWorking);

        // The empty list of the penniless case is tested first, since it has no last element to
        // look at.
        var bought = prices.Length > 0 && prices[^1] == 0;
        Assert.Equal(bought, Sold.isActivated);
        Assert.Equal(bought, _world.Islands[1].IslandObject!.ActiveSelf);
        Assert.Equal(!bought, _gate.GameObject.ActiveSelf);
        Assert.Equal(bought ? "0" : MoneyConverter.GetMoneyString(Sold.price), _gate.Counter!.Text);
        // The record counts from the first step into the gate, paid or not, and the file holds what is left.
        Assert.Equal([1, 2], _world.Registry.islandData.Select(r => r.dataId));
        var filed = Filed(2)!;
        Assert.Equal(Sold.price, filed.price);
        Assert.Equal(bought, filed.isActivated);
        // A purchase is reported once, with the island's id as the value; a part payment reports
        // nothing.
        Assert.Equal(bought ? [("OpenedIsland:", 2f)] : [], _analytics.Design);
        Assert.Equal(bought ? 1 : 0, _haptics.Count(HapticPattern.RigidImpact));
        // An empty purse buzzes once for the visit, though the player stands in the gate for 1.5
        // s.
        Assert.Equal(gold <= 0 ? 1 : 0, _haptics.Count(HapticPattern.Failure));
    }

    [Fact]
    public void Coming_back_with_more_gold_pays_tenths_of_what_was_left()
    {
        SetPrice(1000);
        SaveAndLoadManager.Gold = 250;
        Visit();
        Leave();
        Assert.Equal(750, Sold.price);

        SaveAndLoadManager.Gold = 1000;
        var trace = Visit();
        // The second visit takes its tenth from the 750 left, so each payment is 75 and ten of
        // them cost 750 of the 1000 gold.
        Assert.Equal([675, 600, 525, 450, 375, 300, 225, 150, 75, 0], trace.Select(t => Math.Round(t.Price, 6)));
        Assert.Equal(250, SaveAndLoadManager.Gold, 9);
        Assert.True(Sold.isActivated);
    }

    [Fact]
    public void Stepping_out_after_three_payments_ends_the_visit_there()
    {
        SetPrice(1000);
        SaveAndLoadManager.Gold = 5000;
        // Visit returns on the frame of the third payment with the player still inside, so it is
        // the step outside that has to stop the fourth.
        Assert.Equal(3, Visit(until: 3).Count);
        Leave();
        Assert.False(_gate.isIslandBuyerWorking);
        // A second would be time for many more payments, so an unchanged price proves that the
        // visit has ended.
        _host.Advance(1f);
        Assert.Equal(700, Sold.price);
        Assert.Equal(4700, SaveAndLoadManager.Gold);
        Assert.Equal(700, Filed(2)!.price);
        Assert.Equal(MoneyConverter.GetMoneyString(700), _gate.Counter!.Text);
    }

    [Fact]
    public void A_visit_without_gold_adds_the_island_once_even_across_a_restart()
    {
        SetPrice(200);
        Visit(0.3f);
        Leave();
        Visit(0.3f);
        Assert.Equal([1, 2], _world.Registry.islandData.Select(r => r.dataId));

        Start();
        Assert.Equal([1, 2], _world.Registry.islandData.Select(r => r.dataId));
        // The flag belongs to the gate and starts false again, while the record came back from the
        // file. The next visit must set the flag without adding a second record.
        Assert.False(_gate.islandAddedToDataList);
        Visit(0.3f);
        Assert.True(_gate.islandAddedToDataList);
        Assert.Equal([1, 2], _world.Registry.islandData.Select(r => r.dataId));
        Assert.Equal([1, 2], IslandDataSave.SaveLoad!.datas.Select(r => r.dataId));
        // The scene is authored with 1000, so 200 shows that the filed price won.
        Assert.Equal(200, Sold.price);
    }

    [Fact]
    public void While_the_island_file_cannot_be_read_no_island_is_sold_and_no_gold_goes()
    {
        Visit(0.3f); // no gold: the record is added and the file written, nothing paid
        Leave();
        var path = ZelkGames.SerializationManager.PathOf(SaveFileNames.Islands);
        // Taken before the file is locked, as the state the failed start must leave untouched.
        var filed = File.ReadAllBytes(path);
        // Another program holds the file while the game starts.
        using (new System.IO.FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) Start();
        // Attached after the restart, so the expected message has to come from the visit itself.
        var log = new CaptureSink();
        Log.AddSink(log);
        try
        {
            SaveAndLoadManager.Gold = 5000;
            Visit();

            Assert.Equal(5000, SaveAndLoadManager.Gold);
            Assert.Equal(1000, Sold.price);
            Assert.False(Sold.isActivated);
            // The lock ended with the restart, so the file could be written again by now; equal
            // bytes show that the game held back.
            Assert.Equal(filed, File.ReadAllBytes(path));
            Assert.True(log.Contains("no island is sold this run"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_restart_shows_the_part_left_to_pay_and_a_bought_island_hides_its_gate()
    {
        SetPrice(1000);
        // 350 gold pays three tenths of 100 and then the remaining 50, which leaves 650.
        SaveAndLoadManager.Gold = 350;
        Visit();
        Start();
        Assert.Equal(650, Sold.price);
        Assert.True(_gate.GameObject.ActiveSelf);
        Assert.Equal(MoneyConverter.GetMoneyString(650), _gate.Counter!.Text);
        // The counter drops in from 3.5 to 2 along the gate's own z, after a 0.1 s pause, over 0.7 s.
        _gate.CheckStatus();
        // The three advances reach 0.1, 0.5 and 0.85 s: the end of the pause, the middle of the
        // drop, and just past its end at 0.8 s.
        _host.Advance(0.1f);
        Assert.Equal(new Vector3(0, 0, 3.5f), _gate.CounterHolder!.LocalPosition);
        _host.Advance(0.4f);
        Assert.InRange(_gate.CounterHolder.LocalPosition.Z, 2.01f, 3.49f);
        _host.Advance(0.35f);
        Assert.Equal(2f, _gate.CounterHolder.LocalPosition.Z, 3);

        // Exactly the rest, paid as ten times 65, so this visit completes the purchase before the
        // next restart.
        SaveAndLoadManager.Gold = 650;
        Visit();
        Start();
        Assert.True(Sold.isActivated);
        Assert.True(_world.Islands[1].IslandObject!.ActiveSelf);
        Assert.False(_gate.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_island_that_turns_the_road_turns_the_side_camera_when_it_is_bought(bool right)
    {
        // The camera begins on the opposite side, so that a turn can be told from no change in
        // both cases.
        CameraController.CameraSideIsRight = !right;
        _host.Scene.CreateObject("Cameras").AddComponent<CameraController>();
        _gate.affectCameraSide = true;
        _gate.affectCameraSideToRight = right;
        SetPrice(100);
        SaveAndLoadManager.Gold = 50;
        Visit();
        // Half of the price is paid and the island is still closed, so the camera must not have
        // moved yet.
        Assert.Equal(!right, CameraController.CameraSideIsRight);
        SaveAndLoadManager.Gold = 50;
        Leave();
        Visit();
        Assert.True(Sold.isActivated);
        Assert.Equal(right, CameraController.CameraSideIsRight);
    }

    [Fact]
    public void Only_the_herdsman_opens_a_visit()
    {
        SetPrice(100);
        SaveAndLoadManager.Gold = 100;
        var cow = _host.Scene.CreateObject("Cow");
        cow.Tag = "Cow";
        cow.AddComponent(new SphereCollider { Radius = 0.4f });
        cow.Transform.Position = Inside;
        _host.Advance(0.5f);
        Assert.Equal(100, Sold.price);
        // The bought island is the sole record: the cow does not even get the island listed, which
        // a visit by a player without gold does.
        Assert.Single(_world.Registry.islandData);
    }
}

/// <summary>A wall counts what touches it, never the herdsman, and goes for good at two.</summary>
public sealed class WallTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 1, frameTime: 0.02f);
    private readonly CaptureSink _log = new();

    /// <summary>
    /// The log is process-wide; Dispose takes the sink off again.
    /// </summary>
    public WallTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    public static TheoryData<string, string[], bool> Touches => new()
    {
        // each step: "+name" enters the wall, "-name" leaves it; names starting with "Player" carry that tag
        { "one object keeps the wall", ["+a"], true },
        { "two at a time remove it", ["+a", "+b"], false },
        { "the herdsman never counts", ["+Player", "+a"], true },
        { "two one after the other keep it", ["+a", "-a", "+b"], true },
        { "once off it stays off", ["+a", "+b", "-a", "-b"], false },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void A_wall_switches_off_when_two_objects_touch_it(string @case, string[] steps, bool standing)
    {
        WallController wall = null!;
        var objects = new Dictionary<string, GameObject>();
        _host.LoadScene(scene =>
        {
            var go = scene.CreateObject("Wall");
            go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f });
            // With the debug flag on, the wall logs the name of what touches it, which the last
            // assertion reads.
            wall = go.AddComponent(new WallController { doDebug = true });
            // The name is the step without its sign; Distinct is needed because an object that
            // enters and leaves appears in two steps.
            foreach (var name in steps.Select(s => s[1..]).Distinct())
            {
                var other = scene.CreateObject(name);
                if (name.StartsWith("Player", StringComparison.Ordinal)) other.Tag = "Player";
                // Parked 10 away, while wall and object touch at a distance of 1, the sum of their
                // radii.
                other.Transform.Position = new Vector3(0, 0, 10);
                other.AddComponent(new SphereCollider { Radius = 0.5f });
                objects[name] = other;
            }
        });
        _host.Step(2);
        foreach (var step in steps)
        {
            objects[step[1..]].Transform.Position = step[0] == '+' ? Vector3.Zero : new Vector3(0, 0, 10);
            // Two steps let each move be noticed before the next, so that in "+a", "-a", "+b" the
            // first has left when the second arrives.
            _host.Step(2);
        }
        Assert.True(standing == wall.GameObject.ActiveSelf, @case);
        Assert.DoesNotContain(wall.connectedOnj, o => o.Tag == "Player");
        // The first step's name is logged even when it is the player, who is noticed but not
        // counted.
        Assert.Contains(_log.Lines, l => l.Message == steps[0][1..]);
    }
}
