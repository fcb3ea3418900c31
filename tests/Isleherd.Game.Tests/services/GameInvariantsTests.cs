/*
 * Plays the real game scene headlessly under the autopilot and has GameInvariants inspect it after
 * every frame. One test demands that a long run reports nothing; the others plant a fault in the
 * live state and demand that the report names it. Play is the shared path: it steers, steps the
 * host and then checks. Most planted faults follow a short run that must be clean, so what is
 * reported afterwards comes from the plant. Static state such as the purse and the stacking flag
 * is edited directly.
 */
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Services;

/// <summary>The invariants of a running game, over minutes of the autopilot's play, and each one shown to catch its fault.</summary>
public sealed class GameInvariantsTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test instance, so saved progress from one case cannot leak into
    /// another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-soak-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly Autopilot _pilot = new();

    public GameInvariantsTests()
    {
        _host = new HeadlessHost(_folder, seed: 11, scenes: GameScenes.CreateCatalog());
        _host.LoadScene(GameScenes.Game);
    }

    public void Dispose()
    {
        PlayerStacking.isWorking = false; // process-wide: a planted hold must not reach the next test
        _host.Dispose();
        // Deleted after the host is disposed; a folder that is missing or still in use does not
        // fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steers, steps and checks once per frame, in that order, so each check sees the state the
    /// frame has just produced. The scene is taken once at the start, so a call must not span a
    /// scene load.
    /// </summary>
    private void Play(GameInvariants check, int frames)
    {
        var scene = _host.Scene;
        for (var i = 0; i < frames; i++)
        {
            scene.GetSystem<InputState>().SetAxes(_pilot.Axes(scene));
            _host.Step();
            check.Check();
        }
    }

    [Fact]
    public void Five_minutes_of_the_autopilot_playing_break_no_invariant()
    {
        using var check = new GameInvariants(_host.Scene);

        Play(check, 5 * 60 * 60);

        Assert.True(check.ViolationCount == 0, string.Join("\n", check.Violations));
        // 5 × 60 × 60 frames: one check for each frame played, none skipped.
        Assert.Equal(18_000, check.Frames);
        // Guards against an empty pass: the checks must have seen cows and running tasks, or
        // finding no violation would mean nothing.
        Assert.True(check.Cows > 0 && check.PeakTasks > 0, check.ToString());
        // The run did play: the herd filled and its cows ate.
        Assert.Contains(_host.Scene.FindObjectsOfType<CowController>(true), c => c.cowData.currentRate > 0 || c.cowData.milkingNumber > 0);
    }

    // Two cows on the ground of the first island, where the autopilot's first minutes leave them.
    private (CowController A, CowController B) TwoStandingCows()
    {
        // Leaves out cows being milked, as the callers move the pair about or change its state. At
        // least two must qualify, or the indexing throws.
        var cows = _host.Scene.FindObjectsOfType<CowController>().Where(c => c.canTake && c.state != CowStates.Milking).ToList();
        return (cows[0], cows[1]);
    }

    private static List<IslandData> Registry() => IslandManager.instance!.islandData;

    /// <summary>
    /// Each row pairs a fault's name, which selects the case in the switch below, with a piece of
    /// the text the report must contain. A new fault needs both the row and the case: a row alone
    /// plants nothing and fails for want of a violation.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "cow twice in a herd", "twice in" },
        { "cow in a herd and the pen", "in a herd and in the barn pen" },
        { "cow twice in the pen", "listed twice in the barn pen" },
        { "line points apart", "holds line points 2 and 5" },
        { "line point held from the pen", "holds line point 3 but is in Barn" },
        { "negative gold", "gold is -1" },
        { "negative carried milk", "carried milk is -2" },
        { "an error logged", "error logged: ZELK : planted" },
        { "island twice", "island 1 has two records" },
        { "island price rises", "price rose from" },
        { "bought island owes", "is bought with 5 left to pay" },
        { "stack held", "stack has been held for more than 60 s" },
        { "carried beyond capacity", "more than his capacity" },
        { "milk from nowhere", "5 milk more is held than the stalls gave" },
        { "milk back from the market", "milk came back from the market" },
        { "gold from nowhere", "gold from nowhere: 100 earned" },
        { "gold lost", "the gold fell by 37 with no island paid or step sold for it" },
        { "error at start-up", "error logged: ZELK : planted while building" },
        { "counter falls", "the counter Player_CowCapacity fell from 2 to 1" },
        { "cows inside each other", "two cows stand inside each other" },
        { "cows a fifth of a body inside each other", "two cows stand inside each other" },
        { "cow over the water", "hangs off walkable ground" },
        { "cow's body over the shore", "hangs off walkable ground" },
        { "penned cow outside the fence", "settled in the pen stands outside its fence" },
    };

    // A step bought in the frame a sale's gold piece lands lowers the purse by its price less the piece: no
    // gold is lost (the hour's soak reported one such fall when the autopilot bought as he walked off a sale);
    // a fall that no price explains still is.
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(5.0, true)]
    public void A_step_bought_while_a_sale_pays_is_told_from_gold_lost(double beyondThePrice, bool lost)
    {
        using var check = new GameInvariants(_host.Loop);
        Play(check, 120);
        var market = _host.Scene.FindObjectsOfType<MilkToGold>()[0];
        // The first panel with a price above zero, shown or not; First throws if no panel sells
        // anything.
        var price = _host.Scene.FindObjectsOfType<UpgradePanel>(includeInactive: true).Select(p => { p.Sells(out var x); return x; }).First(x => x > 0);
        // Puts more in the purse than the step costs, and the check that follows makes that the
        // amount later falls are measured from.
        SaveAndLoadManager.Gold += price + 50;
        check.Check();

        // No check comes between the payment and the purchase, so both fall into one comparison,
        // as they would within one frame.
        market.Pay(10);
        SaveAndLoadManager.Gold -= price + beyondThePrice;
        check.Check();

        // Looks at falls only, because the gold added above has no source and may be reported in
        // its own right.
        var fell = check.Violations.Where(v => v.Contains("the gold fell", StringComparison.Ordinal)).ToList();
        // The reported fall is the price plus the excess: a step priced 100 with 5 beyond it must
        // read as 105.
        if (lost) Assert.Contains(fell, v => v.Contains($"the gold fell by {price + beyondThePrice}", StringComparison.Ordinal));
        else Assert.Empty(fell);
    }

    /// <summary>
    /// Plants one fault, checks once and looks for its text. The start-up fault takes its own path
    /// and returns early, since it needs a scene built while the checks are already listening.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_invariant_is_caught_in_the_frame_it_appears(string fault, string reported)
    {
        // Made on the loop, not on a scene, so that it still listens when the start-up case loads
        // a new scene.
        using var check = new GameInvariants(_host.Loop);
        if (fault == "error at start-up")
        {
            // Checks made before a scene loads hear what goes wrong while it is built.
            _host.LoadScene(s => { GameScenes.CreateCatalog().BuilderOf(GameScenes.Game)(s); Log.Error("ZELK : planted while building"); });
            _host.Step();
            check.Check();
            Assert.Contains(check.Violations, v => v.Contains(reported, StringComparison.Ordinal));
            return;
        }
        Play(check, 120);
        // Nothing may be reported before the fault is planted, or the match at the end could come
        // from an earlier violation.
        Assert.Equal(0, check.ViolationCount);
        var herd = _host.Scene.FindWithTag("Player")!.GetComponent<Grazing>()!;
        var barn = MilkyHouseManager.Instance!;
        var cow = _host.Scene.FindObjectsOfType<CowController>(true)[0];

        switch (fault)
        {
            // Added twice so that the cow is a duplicate whether or not the herd held it already.
            case "cow twice in a herd": herd.followerCows.Add(cow); herd.followerCows.Add(cow); break;
            case "cow in a herd and the pen": herd.followerCows.Add(cow); barn.cowsInBarn.Add(cow); break;
            case "cow twice in the pen": barn.cowsInBarn.Add(cow); barn.cowsInBarn.Add(cow); break;
            // The state is set to Milking so that holding a line point is proper in itself, and
            // only the gap between points 2 and 5 is wrong.
            case "line points apart": cow.state = CowStates.Milking; barn.points[2].cowController = cow; barn.points[5].cowController = cow; break;
            case "line point held from the pen": cow.state = CowStates.Barn; barn.points[3].cowController = cow; break;
            case "negative gold": SaveAndLoadManager.Gold = -1; break;
            case "negative carried milk": SaveAndLoadManager.PlayerLoadedMilk = -2; break;
            case "an error logged": Log.Error("ZELK : planted"); break;
            case "island twice": IslandManager.instance!.islandData.Add(new IslandData { dataId = 1, isActivated = true }); break;
            // Changes the last record in place; the rise is measured against the price seen by the
            // checks during the clean run.
            case "island price rises": Registry().Last().price += 100; break;
            case "bought island owes": Registry()[0].price = 5; break;
            // 61 × 60 frames hold the flag for 61 seconds, just past the 60 allowed. Play checks
            // each frame, so the violation arises inside this call.
            case "stack held": PlayerStacking.isWorking = true; Play(check, 61 * 60); break;
            case "carried beyond capacity": SaveAndLoadManager.PlayerLoadedMilk = PlayerUpgradeManager.instance!.currentMilkTankCapacity.Capacity + 1; break;
            case "milk from nowhere": SaveAndLoadManager.Milk += 5; break;
            case "milk back from the market":
                // A milking whose milk leaves at once reads as sold; the same milk turning up in the tank is not.
                cow.cowData.milkingNumber += 1;
                // This check has to come between the two changes; made together, they would look
                // like an ordinary milking whose milk went into the tank.
                check.Check();
                SaveAndLoadManager.Milk += cow.cowData.level;
                break;
            case "gold from nowhere": SaveAndLoadManager.Gold += 100; break;
            // The check after the gain sets the level from which 37 is lost. The gain may be
            // reported too, which does no harm, as only the text for the fall is sought.
            case "gold lost": SaveAndLoadManager.Gold += 100; check.Check(); SaveAndLoadManager.Gold -= 37; break;
            case "cows inside each other":
            {
                var (a, b) = TwoStandingCows();
                b.Transform.Position = a.Transform.Position + new System.Numerics.Vector3(0.3f, 0f, 0f);
                break;
            }
            case "cows a fifth of a body inside each other":
            {
                var (a, b) = TwoStandingCows();
                // Touching bodies stand two radii apart, so 0.8 of that overlaps them by a fifth:
                // with a radius of 0.5 the centres are 0.8 apart instead of 1.
                b.Transform.Position = a.Transform.Position + new System.Numerics.Vector3(0.8f * 2f * CowSpacing.Radius(a), 0f, 0f);
                break;
            }
            case "cow over the water": TwoStandingCows().A.Transform.Position = new System.Numerics.Vector3(0f, 0f, -200f); break;
            case "cow's body over the shore":
            {
                // Its middle on the ground, a tenth of a body from the edge: half its body hangs over the water.
                var a = TwoStandingCows().A;
                var from = a.Transform.Position;
                // Looks for the edge of the walkable ground towards negative z; the assertion
                // makes sure one was met before its position is used.
                Assert.True(_host.Scene.GetSystem<Isleherd.Engine.Navigation.NavigationWorld>().Raycast(from, from + new System.Numerics.Vector3(0f, 0f, -100f), out var edge));
                a.Transform.Position = edge + new System.Numerics.Vector3(0f, 0f, 0.1f);
                break;
            }
            case "penned cow outside the fence":
            {
                var a = TwoStandingCows().A;
                // Changes the state and speed but not the place: a cow marked Barn with no speed
                // must read as settled where it stands, not as one still walking in.
                a.state = CowStates.Barn;
                a._agent!.Speed = 0f;
                break;
            }
            // A check must see 2 before 1 is written, or there is no fall to find. Each value is
            // held for 61 frames, a little over a second.
            case "counter falls": Preferences.SetInt("Player_CowCapacity", 2); Play(check, 61); Preferences.SetInt("Player_CowCapacity", 1); Play(check, 61); break;
        }
        // Checks without stepping first, so the game gets no frame in which to push cows apart or
        // otherwise undo the fault.
        check.Check();

        Assert.True(check.ViolationCount >= 1, fault);
        // One plant can break several invariants at once, so it is enough that one of the reports
        // carries the expected text.
        Assert.Contains(check.Violations, v => v.Contains(reported, StringComparison.Ordinal));
    }
}
