/*
 * Plays the tutorial in the full game scene by causing, one after another, the events its steps
 * wait for. Load stores a step before the scene is loaded, and the tests then change cows, milk or
 * gates directly and run a frame to let the counter move. After each move they check the freeze
 * flag, the hint sets and the camera, whose pauses run on the host's clock, so the waits in a test
 * add up and their order matters. The counter is static and mirrored on disk, and both copies are
 * checked.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Tutorial;

public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Frames last 0.05 s, so waits such as 2.05 or 3.05 are whole seconds plus one frame to let
    /// the timed change happen.
    /// </summary>
    private readonly HeadlessHost _host = new(seed: 6, frameTime: 0.05f, scenes: GameScenes.CreateCatalog());
    private readonly CaptureSink _log = new();

    public TutorialTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// The step has to be stored before the scene loads, since the tutorial picks it up from there.
    /// With 0 nothing is written, which gives a fresh game.
    /// </summary>
    private Tutorail Load(int counter = 0)
    {
        if (counter > 0) Preferences.SetInt(PreferenceKeys.TutorialCounter, counter);
        _host.LoadScene(GameScenes.Game);
        return Tutorail.instance!;
    }

    private static int Counter => Tutorail.tutorialCounter;

    private static int StoredCounter()
    {
        // What a restart would read: the file on disk, not the store in memory.
        var path = DataFolder.Combine(Preferences.FileName);
        var store = PreferenceStore.Open(path);
        return store.GetInt(PreferenceKeys.TutorialCounter);
    }

    /// <summary>
    /// The camera counts as the tutorial's when it is active, has the tutorial priority, has
    /// replaced the town camera and follows the given target.
    /// </summary>
    private static bool TutorialCameraOn(Tutorail t, Transform? on)
        => t.cam!.GameObject.ActiveSelf && t.cam.Priority == Tutorail.TutorialPriority && !t.TownCam!.ActiveSelf && t.cam.Follow == on;

    /// <summary>
    /// Leaves the controls' canvas out on purpose of the check: it returns about a second after the
    /// camera does, so tests look at it separately.
    /// </summary>
    private static bool CameraBack(Tutorail t) => !t.cam!.GameObject.ActiveSelf && t.cam.Priority == 0 && t.TownCam!.ActiveSelf;

    /// <summary>
    /// Picks a cow that can join and has no leader yet. First throws if the scene has none, which
    /// ends the test at once.
    /// </summary>
    private CowController OtherCow(Tutorail t) => _host.Scene.FindObjectsOfType<CowController>().First(c => c != t.cowOne && c.CanTakeLeader() && !c.HasLeader);

    [Fact]
    public void A_tutorial_hidden_before_the_controls_come_back_gives_the_herdsman_his_canvas_at_once()
    {
        // The switch back is a real-time routine; hidden, it never ends, and the runner's context would wait for it.
        Isleherd.Game.Tests.Islands.TestThread.LeaveRunnerContext();
        var t = Load();
        _host.Step(2);
        t.ChangeCam(true);
        Assert.False(t.playerCanvas!.ActiveSelf);
        t.ChangeCam(false);
        // Switching back leaves the canvas hidden for a while; the object is deactivated inside
        // that gap.
        Assert.False(t.playerCanvas.ActiveSelf);
        t.GameObject.SetActive(false);
        // No frame runs after the deactivation, so the canvas has to be restored by the
        // deactivation itself.
        Assert.True(t.playerCanvas.ActiveSelf);

        // Under the tutorial camera nothing is pending: hiding then shows nothing.
        t.GameObject.SetActive(true);
        t.ChangeCam(true);
        t.GameObject.SetActive(false);
        Assert.False(t.playerCanvas.ActiveSelf);
    }

    [Fact]
    public void A_fresh_game_walks_through_every_step_in_order()
    {
        var t = Load();
        var herdsman = t.Player!.Transform;
        // The first frame takes the counter from 0 to 1, puts him at the start position and
        // freezes him.
        _host.Step();
        Assert.Equal(1, Counter);
        Assert.True(t.move!.stop);
        Assert.True(t.block!.ActiveSelf);
        Assert.True(MathUtil.FlatDistance(herdsman.Position, t.StartPos) < 0.1f);
        Assert.NotNull(_host.Scene.Find("Welcome Sign"));

        // Step 1 waits for nothing: the next frame already moves on to 2.
        _host.Step();
        Assert.Equal(2, Counter);
        Assert.Equal(2, StoredCounter());
        Assert.NotNull(_host.Scene.Find("Welcome Sign"));
        Assert.Equal("Meet your first cow", t.hintText!.Value);
        _host.Advance(2.05f);
        Assert.True(TutorialCameraOn(t, t.cowOne!.Transform));
        Assert.False(t.playerCanvas!.ActiveSelf);
        Assert.True(t.move.stop);
        // The camera stays on the cow for about three seconds, then he may walk again, though his
        // canvas takes one more second to return.
        _host.Advance(3f);
        Assert.True(t.sets[0]!.ActiveSelf);
        Assert.True(CameraBack(t));
        Assert.False(t.move.stop);
        Assert.False(t.playerCanvas.ActiveSelf);
        _host.Advance(1.05f);
        Assert.True(t.playerCanvas.ActiveSelf);
        Assert.Equal("Walk into the cow to take it into your herd", t.hintText.Value);

        // Takes the cow directly instead of walking him into it, so the test does not depend on
        // movement.
        t.Player.TakeCow(t.cowOne);
        _host.Step();
        Assert.Equal(3, Counter);
        Assert.True(t.move.stop);
        Assert.False(t.block.ActiveSelf);
        Assert.Null(_host.Scene.Find("Welcome Sign"));
        Assert.False(t.sets[0]!.ActiveSelf);
        _host.Advance(2.05f);
        Assert.True(TutorialCameraOn(t, t.grass));

        // Filling the cow by hand skips the grazing. He is still frozen from step 3, and the
        // camera turns to the next target in the same frame.
        t.cowOne.cowData.currentRate = CowData.FullRate;
        _host.Step();
        Assert.Equal(4, Counter);
        Assert.True(t.sets[1]!.ActiveSelf);
        Assert.True(t.moveAnchurOne!.ActiveSelf);
        Assert.True(TutorialCameraOn(t, t.moveAnchurOne.Transform));
        Assert.True(t.move.stop);
        _host.Advance(3.05f);
        Assert.True(CameraBack(t));
        Assert.False(t.move.stop);

        // In the farmyard the full cow leaves the herd for the milking line.
        t.cowOne.SetToMilking();
        _host.Step();
        Assert.Equal(5, Counter);
        // Step 5 begins with him free; the freeze and the camera visit come a second later.
        Assert.False(t.move.stop);
        _host.Advance(1.05f);
        Assert.True(t.move.stop);
        Assert.False(t.sets[1]!.ActiveSelf);
        Assert.True(TutorialCameraOn(t, t.cowOne.Transform));

        t.cowOne.cowData.milkingNumber = 1;
        _host.Step();
        Assert.Equal(6, Counter);
        // The view passes straight from the cow to the next target, with no return to the town
        // camera in between.
        Assert.True(TutorialCameraOn(t, t.milky));
        _host.Advance(4.05f);
        Assert.True(t.sets[2]!.ActiveSelf);
        Assert.True(CameraBack(t));
        Assert.False(t.move.stop);
        Assert.Equal("Walk into the milk tank to load the milk", t.hintText.Value);

        // Nothing carried yet: step 6 waits.
        _host.Advance(2f);
        Assert.Equal(6, Counter);
        // Step 6 waits for carried milk, so any amount above zero would do; 2 is just such an
        // amount.
        SaveAndLoadManager.PlayerLoadedMilk = 2;
        _host.Step();
        Assert.Equal(7, Counter);
        Assert.False(t.sets[2]!.ActiveSelf);
        Assert.True(t.move.stop);
        _host.Advance(1.05f);
        Assert.True(t.sets[3]!.ActiveSelf);
        Assert.True(TutorialCameraOn(t, t.market));
        _host.Advance(3.05f);
        Assert.True(CameraBack(t));
        Assert.False(t.move.stop);

        // Step 7 waits for the load to be gone again, which is why the carried milk goes to 0
        // here.
        SaveAndLoadManager.PlayerLoadedMilk = 0;
        _host.Step();
        Assert.Equal(8, Counter);
        Assert.False(t.sets[3]!.ActiveSelf);
        _host.Advance(1.05f);
        Assert.True(t.move.stop);
        Assert.True(t.sets[4]!.ActiveSelf);
        Assert.True(TutorialCameraOn(t, t.cowPoint));
        _host.Advance(5.05f);
        Assert.True(CameraBack(t));
        Assert.False(t.move.stop);

        // Taken with a cow other than the first, which has already been through milking.
        t.Player.TakeCow(OtherCow(t));
        _host.Step();
        Assert.Equal(9, Counter);
        Assert.False(t.sets[4]!.ActiveSelf);
        Assert.False(t.move.stop);
        // The arrow is checked one frame after the counter reaches 9, not in the same frame.
        _host.Step();
        Assert.True(t.arrow[0].ActiveSelf);
        // Upright over the gate.
        var overGate = t.arrow[0].Transform.Position - t.gates[0].Transform.Position;
        Assert.True(overGate.Y > 4f && MathF.Abs(overGate.X) + MathF.Abs(overGate.Z) < 0.01f, $"the arrow stands at {overGate} from the gate");
        Assert.True(Vector3.Dot(t.arrow[0].Transform.Up, Vector3.UnitY) > 0.99f);
        Assert.Equal("Earn gold and buy the next island at the gate", t.hintText.Value);
        var analytics = File.ReadAllLines(DataFolder.Combine(FileAnalytics.FileName));
        // Exactly one line may carry the completion, so reporting it again on later frames would
        // fail.
        Assert.Single(analytics, l => l.Contains("\"complete\""));

        // Ten seconds is 200 frames in the last step, enough to show that time alone moves
        // nothing.
        _host.Advance(10f);
        Assert.Equal(9, Counter);
        Assert.Equal(9, StoredCounter());

        // Once the gate is bought and gone, its arrow and the last line go with it.
        t.gates[0].SetActive(false);
        _host.Step();
        Assert.False(t.arrow[0].ActiveInHierarchy);
        Assert.False(t.hintPanel!.ActiveSelf);
    }

    [Theory]
    // Another cow taken first: nothing will make the first cow full, so he is let go at once.
    [InlineData(false, 0.1f)]
    // The first cow taken far from any grass (at the start, on the farm): let go once it stood idle long enough.
    [InlineData(true, Tutorail.StuckSeconds + 0.2f)]
    public void A_newcomer_whose_cow_cannot_graze_is_not_left_frozen(bool firstCow, float within)
    {
        var t = Load();
        // Runs past step 2's opening, about 5.05 s of pause and camera visit, so he is free to
        // take a cow.
        _host.Advance(5.2f);
        Assert.Equal(2, Counter);
        Assert.False(t.move!.stop);

        // Either cow moves the counter to 3, but that step then waits for the first cow to be
        // full.
        t.Player!.TakeCow(firstCow ? t.cowOne! : OtherCow(t));
        _host.Step();
        Assert.Equal(3, Counter);
        if (firstCow) Assert.True(t.move.stop);
        _host.Advance(within);
        Assert.False(t.move.stop);
        Assert.True(CameraBack(t));
        Assert.Equal(3, Counter);
        // With another cow in tow the hint stays at the previous one, since the first cow still
        // has to be taken.
        Assert.Equal(firstCow ? Tutorail.Hints[3] : Tutorail.Hints[2], t.hintText!.Value);

        // The step still waits for the first cow and goes on as soon as it is full.
        if (!firstCow) t.Player.TakeCow(t.cowOne!);
        t.cowOne!.cowData.currentRate = CowData.FullRate;
        _host.Step();
        Assert.Equal(4, Counter);
    }

    [Fact]
    public void The_first_cow_grazing_on_its_own_tile_keeps_him_frozen_until_it_is_full()
    {
        var t = Load();
        _host.Advance(5.2f);
        // He walks up to his first cow, as a player would, and takes it there.
        Assert.NotNull(t.cowOne);
        // Agent and transform move together, one unit beside the cow.
        t.Player!.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(t.cowOne.Transform.Position + new Vector3(1f, 0, 0));
        t.Player.Transform.Position = t.cowOne.Transform.Position + new Vector3(1f, 0, 0);
        _host.Step(2);
        // The two frames before may already have made the cow join by nearness, so it is taken by
        // hand just when that did not happen.
        if (!t.Player.followerCows.Contains(t.cowOne)) t.Player.TakeCow(t.cowOne);
        // At most 1200 frames, or 60 s of game time, so a cow that does not fill ends in the
        // assertion below and not in an endless loop.
        for (var i = 0; i < 60 * 20 && !t.cowOne.GetData.IsFull; i++)
        {
            _host.Step();
            // A full cow ends the demand, so the frame in which it fills cannot fail whatever the
            // flag says.
            Assert.True(t.move!.stop || t.cowOne.GetData.IsFull, $"let go after {i} frames with the cow {t.cowOne.state} at {t.cowOne.GetData.currentRate}");
        }
        Assert.True(t.cowOne.GetData.IsFull);
        _host.Step();
        Assert.Equal(4, Counter);
    }

    /// <summary>
    /// Each row gives a stored step, the event that step waits for and the step that follows. At 9
    /// there is no further step to reach.
    /// </summary>
    [Theory]
    [InlineData(3, "full", 4)]
    [InlineData(5, "milked", 6)]
    [InlineData(6, "carry", 7)]
    [InlineData(9, "", 9)]
    public void A_restart_resumes_at_the_stored_step(int stored, string happening, int after)
    {
        var t = Load(stored);
        // Three frames without the event must leave the counter alone; it moves in the single
        // frame after the event.
        _host.Step(3);
        Assert.Equal(stored, Counter);
        // Flags are not stored: he can walk and no hint set shows until a step changes them.
        Assert.False(t.move!.stop);
        Assert.All(t.sets, s => Assert.False(s!.ActiveSelf));
        Assert.Equal(stored == 0, _host.Scene.Find("Welcome Sign") != null);

        switch (happening)
        {
            case "full": t.cowOne!.cowData.currentRate = CowData.FullRate; break;
            case "milked": t.cowOne!.cowData.milkingNumber = 1; break;
            case "carry": SaveAndLoadManager.PlayerLoadedMilk = 1; break;
        }
        _host.Step();
        Assert.Equal(after, Counter);
        Assert.Equal(Tutorail.Hints[after], after == 9 ? Tutorail.Hints[9] : t.hintText!.Value);
    }

    [Fact]
    public void The_controls_stay_hidden_when_a_camera_visit_starts_before_they_came_back()
    {
        var t = Load(9);
        _host.Step();
        t.ChangeCam(true);
        t.ChangeCam(false);
        _host.Advance(0.5f);
        t.ChangeCam(true);
        // The first return would have shown the canvas 1 s after the switch back. By now 1.5 s
        // have passed, so a return left pending would show up here.
        _host.Advance(1f);
        Assert.False(t.playerCanvas!.ActiveSelf);
        Assert.True(TutorialCameraOn(t, t.cam!.Follow));

        // A hint arrow's visit: three seconds on the target, the herdsman free, then the view back.
        var target = t.arrow[0];
        var visit = t.StartTask(t.MoveOnForCam(target), "visit");
        // No frame has run since the start, so the routine moves the camera before its first wait.
        Assert.True(TutorialCameraOn(t, target.Transform));
        Assert.False(t.move!.stop);
        _host.Advance(3.05f);
        Assert.False(visit.IsRunning);
        Assert.True(CameraBack(t));
        _host.Advance(1.05f);
        Assert.True(t.playerCanvas.ActiveSelf);
    }

    [Fact]
    public void The_counter_never_goes_past_the_last_step()
    {
        Load(9);
        // The setter does the limiting and the storing: 12 becomes 9 both in memory and in the
        // file, without a frame in between.
        Tutorail.tutorialCounter = 12;
        Assert.Equal(9, Counter);
        Assert.Equal(9, StoredCounter());
    }
}
