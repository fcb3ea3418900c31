/*
 * Runs the milk road in the real game scene instead of the small fixture. The first class lets the
 * autopilot carry one load from tank to market, and hides the tank in the middle of a loading run
 * to see the stack released. The second class steps the built scene briefly and checks that
 * bottles, pools and spots fit the largest upgrades, and that the stall is not hidden from view.
 * Where he must move or be placed freely, the tutorial counter is set before the scene loads.
 */
using System.Numerics;
using Isleherd.Engine.Physics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Milking;

/// <summary>The autopilot takes milk from the tank to the market in the game scene and is paid for it.</summary>
public sealed class MilkRoadAutopilotTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the random name gives each test its own save folder
    /// and no progress carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-milkroad-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is passed over as well.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_herdsman_loads_at_the_tank_sells_at_the_market_and_earns_ten_gold_a_unit()
    {
        using var host = new HeadlessHost(_folder, seed: 4, scenes: GameScenes.CreateCatalog());
        SaveAndLoadManager.Milk = 14;
        // Past the first-run tutorial, which places and freezes the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        var scene = host.Scene;
        var pilot = new Autopilot();
        var capacity = PlayerUpgradeManager.instance!.currentMilkTankCapacity.Capacity;
        var market = scene.FindObjectOfType<MilkToGold>()!;
        var stack = PlayerStacking.Instance!;

        var mostCarried = 0.0;
        var mostOnBack = 0;
        var sold = false;
        // Stops at the first finished sale; the cap of 5,400 frames turns a stuck herdsman into a
        // failed assertion instead of an endless loop.
        for (var frame = 0; frame < 60 * 90 && !sold; frame++)
        {
            // The axes are set before the step so that the frame about to run moves him by the
            // pilot's latest choice.
            scene.GetSystem<InputState>().SetAxes(pilot.Axes(scene));
            host.Step();
            mostCarried = Math.Max(mostCarried, SaveAndLoadManager.PlayerLoadedMilk);
            mostOnBack = Math.Max(mostOnBack, stack.Count);
            // Gold turns positive with the first piece, so the sale counts as finished only when
            // the market has stopped and nothing is in flight. Stopping earlier would read a
            // partial payment.
            sold = SaveAndLoadManager.Gold > 0 && !market.animaterWorking && market.InFlight == 0;
        }

        Assert.True(sold, $"no sale finished: gold {SaveAndLoadManager.Gold}, carried {SaveAndLoadManager.PlayerLoadedMilk}, tank {SaveAndLoadManager.Milk}");
        // One full trip is expected, which needs a capacity of at most the 14 units in the tank.
        // With a capacity of 10 he would earn 100 gold and leave 4 units behind.
        Assert.Equal(capacity, mostCarried);
        Assert.Equal(capacity, mostOnBack);
        Assert.Equal(10.0 * capacity, SaveAndLoadManager.Gold);
        Assert.Equal(14.0 - capacity, SaveAndLoadManager.Milk);
        Assert.Equal(0.0, SaveAndLoadManager.PlayerLoadedMilk);
        Assert.False(stack.hasMilk);
        Assert.False(PlayerStacking.isWorking);
    }

    [Fact]
    public void A_tank_hidden_during_its_loading_run_gives_the_herdsmans_stack_back()
    {
        using var host = new HeadlessHost(_folder, seed: 4, scenes: GameScenes.CreateCatalog());
        SaveAndLoadManager.Milk = 14;
        // Past the first-run tutorial, which places and freezes the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        var tank = MilkTankGate.Instance!;
        var player = host.Scene.FindWithTag("Player")!;
        // Agent and transform are both moved, so that the two agree on where he stands; without an
        // agent the transform alone is enough.
        player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(tank.Transform.Position);
        player.Transform.Position = tank.Transform.Position;
        for (var f = 0; f < 100 && !tank.work; f++) host.Step();
        Assert.True(tank.work, "the loading run never started");
        Assert.True(PlayerStacking.isWorking);

        tank.GameObject.SetActive(false);
        // Checked before any further step: hiding the tank has to release the stack at once, since
        // no later frame of the run is there to do it.
        Assert.False(PlayerStacking.isWorking);
        Assert.False(tank.work);
        host.Advance(3f);
        // What landed before is carried; nothing came out of nowhere.
        Assert.Equal(14.0, SaveAndLoadManager.Milk + SaveAndLoadManager.PlayerLoadedMilk);
    }
}

/// <summary>The scene data the milk road relies on, checked on the built game scene.</summary>
public sealed class MilkRoadSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(scenes: GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_tank_market_stack_and_pools_hold_the_largest_loads_and_both_spots_lie_in_the_farmyard()
    {
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
        var scene = _host.Scene;
        var data = WorldData.LoadBuiltIn();
        // Steps leaves out the starting row, so it is appended to make the maximum cover the whole
        // track.
        var largestCarry = data.Player.CarryCapacity.Steps.Select(s => s.Capacity).Append(data.Player.CarryCapacity.Start.Capacity).Max();
        var largestTank = data.BarnUpgrades.Capacity.Steps.Select(s => s.Value).Append(data.BarnUpgrades.Capacity.Start.Value).Max();

        var tank = MilkTankGate.Instance!;
        Assert.True(tank.milks.Count >= largestTank, $"{tank.milks.Count} display bottles for a tank of {largestTank}");
        Assert.True(PlayerStacking.Instance!.stackDictionaries.Sum(s => s.maxCount) >= largestCarry);
        var pools = PoolManager.Instance!;
        // An empty pool still makes new copies, so a shortage would not show as a failure in play;
        // this keeps the largest load within the ready ones.
        Assert.True(pools.milkPool!.Count >= largestCarry && pools.goldPool!.Count >= largestCarry);

        // Walking from the tank to the market must not leave the farmyard, or the stack goes back to the tank.
        var (min, max) = scene.Find("Farmyard")!.GetComponent<BoxCollider>()!.Bounds;
        var market = scene.FindObjectOfType<MilkToGold>()!;
        foreach (var spot in new[] { tank.Transform.Position, market.Transform.Position })
            Assert.True(spot.X > min.X && spot.X < max.X && spot.Z > min.Z && spot.Z < max.Z, $"{spot} lies outside the farmyard {min}..{max}");
        // Nowhere in the selling spot does he touch the bell spot, which sends the milk back too.
        var bell = scene.Find("Bell Spot")!;
        var box = market.GetComponent<BoxCollider>()!;
        // Worst case between the two centres: the bell's radius, his own touch radius and half the
        // diagonal of the selling box, its farthest corner. A box of 3 by 4 m would add 2.5 m.
        var reach = bell.GetComponent<SphereCollider>()!.Radius + data.Player.TouchRadius + new Vector2(box.Size.X, box.Size.Z).Length() / 2f;
        var apart = Vector2.Distance(new Vector2(bell.Transform.Position.X, bell.Transform.Position.Z), new Vector2(market.Transform.Position.X, market.Transform.Position.Z));
        Assert.True(apart > reach, $"the bell spot is {apart:0.0} m from the selling spot, within {reach:0.0} m");
        Assert.True(BallLauncher.instance!.ArcIsValid);
    }

    [Fact]
    public void Wherever_he_stands_in_the_selling_spot_the_stall_stays_in_view()
    {
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
        var scene = _host.Scene;
        var market = scene.FindObjectOfType<MilkToGold>()!;
        var box = market.GetComponent<BoxCollider>()!;
        var player = scene.FindWithTag("Player")!;
        var clearer = scene.FindObjectOfType<ViewClearer>()!;
        // The middle and four points near the corners, as fractions of the half size less a 0.3 m
        // margin: in a box 4 m wide, 1 means 1.7 m from the centre. TransformPoint then applies
        // the market's own position and rotation.
        foreach (var (x, z) in new[] { (0f, 0f), (-1f, -0.9f), (1f, -0.9f), (-1f, 0.9f), (1f, 0.9f) })
        {
            var at = market.Transform.TransformPoint(new Vector3(x * (box.Size.X / 2 - 0.3f), 0, z * (box.Size.Z / 2 - 0.3f)));
            player.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(at);
            player.Transform.Position = at;
            _host.Advance(2f);
            Assert.DoesNotContain(clearer.HiddenNow, h => h.Name == "Market");
        }
    }
}
