/*
 * Checks what the player's cameras show, from single components up to the whole game scene.
 * CameraTests builds small scenes by hand for the choice of camera and for the sideways lean, then
 * loads the real game for the overview button. ViewClearerTests always plays the real game, except
 * for one check of pure geometry, and looks at which things between camera and herdsman are
 * thinned. Preferences that matter to a scene, such as the tutorial counter, are set before it is
 * loaded, and results are read only after the frames that produce them have been stepped.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Tutorial;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 60f, scenes: GameScenes.CreateCatalog());
    private readonly CaptureSink _log = new();

    public CameraTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// The locals are filled inside the callback, so it has to have run by the time LoadScene
    /// returns. The order of the cameras matters: their places in the array are what Left, Right
    /// and Farmyard are compared with.
    /// </summary>
    private (CameraController Controller, Grazing Herd, GameObject[] Cams) ControllerScene()
    {
        CameraController controller = null!;
        Grazing herd = null!;
        GameObject[] cams = null!;
        _host.LoadScene(s =>
        {
            herd = s.CreateObject("Herdsman").AddComponent(new Grazing { isPlayer = true });
            cams = [s.CreateObject("Left"), s.CreateObject("Right"), s.CreateObject("Farmyard")];
            controller = s.CreateObject("Cameras").AddComponent(new CameraController { _grazing = herd, cameras = cams });
        });
        return (controller, herd, cams);
    }

    /// <summary>
    /// Gives the index of the one active camera, or -1 when none or several are active: with the
    /// first and third both on, FindIndex finds 0 but the count is 2, so the result is -1. The "is
    /// var i" part always matches and only names the index.
    /// </summary>
    private static int Shown(GameObject[] cams) => Array.FindIndex(cams, c => c.ActiveSelf) is var i && cams.Count(c => c.ActiveSelf) == 1 ? i : -1;

    /// <summary>
    /// The farmyard flag wins over the stored side. Outside it only a stored 1 means right; 2 and
    /// -1 fall back to left.
    /// </summary>
    [Theory]
    [InlineData(true, 0, CameraController.Farmyard)]
    [InlineData(true, 1, CameraController.Farmyard)]
    [InlineData(false, 0, CameraController.Left)]
    [InlineData(false, 1, CameraController.Right)]
    [InlineData(false, 2, CameraController.Left)]
    [InlineData(false, -1, CameraController.Left)]
    public void The_camera_follows_the_farmyard_flag_and_the_stored_side(bool inFarmyard, int stored, int expected)
    {
        var (controller, herd, cams) = ControllerScene();
        Preferences.SetInt(PreferenceKeys.CameraSide, stored);
        herd.isInStaticArea = inFarmyard;

        controller.StaticStatusChanged();

        Assert.Equal(expected, Shown(cams));
        // The side is read from the preference alone, so it stays right in the farmyard even
        // though neither side camera is shown.
        Assert.Equal(stored == 1, CameraController.CameraSideIsRight);
    }

    /// <summary>
    /// The side is a stored choice and the shown camera follows from it and the flag, so the two
    /// can differ until StaticStatusChanged runs. Outside the farmyard ChangeCamera_Side switches
    /// the view by itself.
    /// </summary>
    [Fact]
    public void A_side_change_in_the_farmyard_is_stored_at_once_and_shown_when_he_leaves()
    {
        var (controller, herd, cams) = ControllerScene();
        herd.isInStaticArea = true;

        controller.ChangeCamera_Side(true);

        Assert.Equal(CameraController.Farmyard, Shown(cams));
        Assert.Equal(1, Preferences.GetInt(PreferenceKeys.CameraSide));
        // Stored at once means written through, not just held in memory until some later flush.
        Assert.False(Preferences.Store.HasUnflushedWrites);
        herd.isInStaticArea = false;
        controller.StaticStatusChanged();
        Assert.Equal(CameraController.Right, Shown(cams));
        controller.ChangeCamera_Side(false);
        Assert.Equal(CameraController.Left, Shown(cams));
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.CameraSide));
    }

    [Fact]
    public void Without_its_cameras_the_controller_says_so_once_and_changes_nothing()
    {
        var (controller, _, cams) = ControllerScene();
        // One missing entry is enough to stop the controller, even though the other two cameras
        // could still be switched.
        controller.cameras = [cams[0], null, cams[2]];
        controller.StaticStatusChanged();
        controller.StaticStatusChanged();
        Assert.Equal(1, _log.Count("left, right and farmyard cameras"));
        // The objects start out active, so all three still being on shows that the controller did
        // not switch off even one of them.
        Assert.All(cams, c => Assert.True(c.ActiveSelf));
    }

    private sealed record Lean(CameraAnimator Animator, VirtualCamera Camera, Joystick Stick, MovePlayer Player);

    /// <summary>
    /// The offsets differ only in X, from -4 through 0 at rest to 4, so X alone tells how far the
    /// view has leaned. The speeds differ, 10 towards a side and 5 back to rest, so a test can tell
    /// which of them was used.
    /// </summary>
    private Lean LeanScene()
    {
        Lean lean = null!;
        _host.LoadScene(s =>
        {
            var stick = s.CreateObject("Joystick").AddComponent<Joystick>();
            var player = s.CreateObject("Player").AddComponent<MovePlayer>();
            var go = s.CreateObject("CM Side");
            var cam = go.AddComponent<VirtualCamera>();
            var animator = go.AddComponent(new CameraAnimator
            {
                player = player,
                startFollowOffset = new Vector3(0, 10, -10),
                maxFollowOffset = new Vector3(4, 10, -10),
                minFollowOffset = new Vector3(-4, 10, -10),
                speed = 10f,
                speedDecrease = 5f,
            });
            lean = new Lean(animator, cam, stick, player);
        });
        return lean;
    }

    /// <summary>
    /// A step covers speed times dt of the remaining way, at most all of it: 10 / 60 is a sixth of
    /// 4, and 10 * 0.25 = 2.5 is cut to 1, so a slow frame does not overshoot. The goal does not
    /// grow with the tilt, as 0.5 and 1 both aim at the full offset, while 0.4 sideways with 0.9
    /// down counts as no side at all.
    /// </summary>
    [Theory]
    // Straight up or down: no drift at all.
    [InlineData(0f, 1f, 1f / 60f, 0f)]
    [InlineData(0.4f, -0.9f, 1f / 60f, 0f)]
    // Up and to the right: a sixth of the way to the max offset in a 60 fps frame.
    [InlineData(0.5f, 0.8f, 1f / 60f, 4f / 6f)]
    [InlineData(-1f, 0f, 1f / 60f, -4f / 6f)]
    // At 10 fps or slower the goal is reached in one frame.
    [InlineData(1f, 0f, 0.1f, 4f)]
    [InlineData(1f, 0f, 0.25f, 4f)]
    public void The_lean_moves_towards_the_steered_side(float x, float y, float dt, float expectedX)
    {
        var lean = LeanScene();
        lean.Stick.SetAxes(x, y);

        // Step is called directly so that the frame time is the one given in the case, not the
        // host's.
        lean.Animator.Step(dt);

        Assert.Equal(expectedX, lean.Animator.CurrentOffset.X, 4);
        Assert.Equal(expectedX, lean.Camera.Body.FollowOffset.X, 4);
        Assert.Equal(10f, lean.Camera.Body.FollowOffset.Y, 4);
    }

    [Fact]
    public void Released_it_returns_at_its_own_rate_and_a_frozen_herdsman_or_a_block_keeps_the_view()
    {
        var lean = LeanScene();
        lean.Stick.SetAxes(1f, 0f);
        lean.Animator.Step(0.1f);
        lean.Stick.SetAxes(0f, 0f);
        lean.Animator.Step(1f / 60f);
        // The first step reaches 4 in full. Back to rest the slower rate counts, 5 / 60 or a
        // twelfth of the way, which leaves 4 - 0.333 = 3.667.
        Assert.Equal(4f - 4f * 5f / 60f, lean.Camera.Body.FollowOffset.X, 4);

        // Frozen: the drift goes on but is not shown.
        lean.Player.stop = true;
        var shown = lean.Camera.Body.FollowOffset;
        lean.Stick.SetAxes(-1f, 0f);
        lean.Animator.Step(0.1f);
        Assert.Equal(-4f, lean.Animator.CurrentOffset.X, 4);
        Assert.Equal(shown, lean.Camera.Body.FollowOffset);
        lean.Player.stop = false;

        // Blocked for half a second: the frame loop's own drift stands still, then moves on.
        lean.Stick.SetAxes(1f, 0f);
        lean.Animator.Block(0.5f);
        _host.Advance(0.4f);
        // 0.4 s lies within the block of 0.5 s, and the further 0.2 s pass its end. These waits go
        // through the host's frames, because the block is checked against the frame loop's drift.
        Assert.Equal(-4f, lean.Animator.CurrentOffset.X, 4);
        _host.Advance(0.2f);
        Assert.True(lean.Animator.CurrentOffset.X > -4f);
    }

    /// <summary>
    /// The block is set to 30 s and only 0.2 s are played, so a lean seen here cannot come from the
    /// block running out.
    /// </summary>
    [Fact]
    public void A_rig_hidden_during_a_block_leans_again_as_soon_as_it_is_shown()
    {
        var lean = LeanScene();
        lean.Animator.Block(30f);
        lean.Animator.GameObject.SetActive(false);
        lean.Animator.GameObject.SetActive(true);
        lean.Stick.SetAxes(1f, 0f);
        _host.Advance(0.2f);
        Assert.True(lean.Animator.CurrentOffset.X > 0f, "the block ended with the rig hidden");
    }

    [Fact]
    public void The_overview_button_toggles_the_high_camera_and_a_press_anywhere_closes_it()
    {
        var host = _host;
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        host.Step(2);
        var broad = host.Scene.FindObjectOfType<BroadCam>()!;
        var cam = broad.baseCam!;
        var input = host.Scene.GetSystem<InputState>();
        var ui = host.Scene.GetSystem<UiSystem>();
        // The layout is brought up to date first, so that the button's screen rectangle can be
        // looked up.
        ui.Refresh();
        Assert.True(ui.TryGetElement(broad.GetComponent<RectTransform>()!, out var button));
        var onButton = button.ScreenRect.Center;
        var brain = host.Scene.FindObjectOfType<CameraBrain>()!;

        // Press and release each get a frame of their own, as the press alone already has an
        // effect while the overview is open.
        void Click(Vector2 at) { input.PointerPressed(at); host.Step(); input.PointerReleased(at); host.Step(); }

        Click(onButton);
        Assert.True(broad.onCam);
        Assert.True(cam.GameObject.ActiveSelf);
        Assert.Equal(BroadCam.OnPriority, cam.Priority);
        Assert.Same(cam, brain.ActiveCamera);
        Assert.True(_log.Contains("On Cam"));

        // The button lies under the rule that a press anywhere closes the overview, so this also
        // shows that one click does not close it on the press and open it again on the release.
        Click(onButton);
        Assert.False(broad.onCam);
        Assert.False(cam.GameObject.ActiveSelf);
        Assert.Equal(BroadCam.OffPriority, cam.Priority);
        Assert.NotSame(cam, brain.ActiveCamera);

        Click(onButton);
        Assert.True(broad.onCam);
        input.PointerPressed(new Vector2(640, 500));
        // Closed by the press alone: the pointer is still down when this is checked.
        host.Step();
        Assert.False(broad.onCam);
        Assert.True(_log.Contains("Off Cam"));
        input.PointerReleased(new Vector2(640, 500));

        // The keyboard's M (or the pad's button) presses it too.
        Assert.True(input.PressShortcut("Map"));
        host.Step();
        Assert.True(broad.onCam);
        // The second press takes effect within the call, with no frame stepped in between.
        // PressShortcut returns whether the name was taken, hence false for an unknown one.
        Assert.True(input.PressShortcut("Map"));
        Assert.False(broad.onCam);
        Assert.False(input.PressShortcut("Nothing"));
    }
}

public sealed class ViewClearerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 30f, scenes: GameScenes.CreateCatalog());

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Moves the agent, if he has one, together with the transform, so that both agree on where he
    /// stands.
    /// </summary>
    private static void Put(GameObject herdsman, Vector3 at)
    {
        herdsman.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(at);
        herdsman.Transform.Position = at;
    }

    [Fact]
    public void A_tree_between_the_camera_and_the_herdsman_fades_until_he_has_walked_away_and_is_drawn_throughout()
    {
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(2);
        var herdsman = _host.Scene.FindWithTag("Player")!;
        var clearer = _host.Scene.FindObjectOfType<ViewClearer>()!;
        var island = _host.Scene.Find("Island 1")!;
        var tree = island.GetComponentsInChildren<MeshRenderer>().First(r => r.Name == "Crown").Transform.Parent!.GameObject;
        // Inactive parts are included, or a crown that had been switched off would drop out of the
        // list and go unnoticed.
        var crowns = tree.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

        // On the island, so the side camera follows him; the tree just on the camera's side of him.
        var side = CameraController.CameraSideIsRight ? new Vector3(4f, 15f, -12f) : new Vector3(-4f, 15f, -12f);
        // The herdsman is put 0.12 of the camera's horizontal offset beyond the tree. For the left
        // side that is 0.48 m in X and 1.44 m in Z, so the tree stands close in front of him as
        // the camera sees it.
        Put(herdsman, tree.Transform.Position - new Vector3(side.X, 0f, side.Z) * 0.12f);
        // It fades over a moment, never dropping from solid to gone between two frames.
        var seen = new List<float>();
        for (var i = 0; i < 75; i++)
        {
            _host.Step();
            seen.Add(clearer.CoverageOf(tree));
        }
        Assert.Contains(tree, clearer.HiddenNow);
        Assert.All(crowns, c => Assert.True(c.Enabled && c.GameObject.ActiveInHierarchy));
        Assert.All(crowns, c => Assert.Equal(ViewClearer.FadedCoverage, c.Coverage, 3));
        Assert.True(seen.Count(c => c < 1f && c > ViewClearer.FadedCoverage) >= 3, "the fade takes several frames");
        // Neighbouring frames are paired up, so a fade that went straight from 1 to its end value
        // would show as a single large jump.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(MathF.Abs(p.First - p.Second) < 0.3f, $"jump {p.First} -> {p.Second}"));

        // While the tutorial's camera shows something else, nothing is faded.
        Tutorail.instance!.ChangeCam(true);
        _host.Step();
        Assert.Empty(clearer.HiddenNow);
        // The list empties within one frame, but the crowns need the whole fade time to become
        // solid again.
        _host.Advance(ViewClearer.FadeSeconds + 0.1f);
        Assert.All(crowns, c => Assert.Equal(1f, c.Coverage));
        Tutorail.instance.ChangeCam(false);
        _host.Advance(2.5f);
        Assert.Contains(tree, clearer.HiddenNow);

        // Six metres towards the camera's side, so the tree is now behind him.
        Put(herdsman, tree.Transform.Position + new Vector3(0f, 0f, -6f));
        _host.Advance(0.2f);
        // Not at once: it waits a moment so it does not flicker at the edge.
        _host.Advance(ViewClearer.ShowAgainAfter + 1.5f);
        Assert.DoesNotContain(tree, clearer.HiddenNow);
        Assert.All(crowns, c => Assert.Equal(1f, c.Coverage));
    }

    // A new farm's first seconds: the camera placed for the first time, then blending from the tutorial's
    // views to the farmyard's while he stands beside the stall. Nothing stands between him and the camera,
    // so nothing is faded; behind the stall (as the stall picture stands him) he is seen through it.
    [Fact]
    public void Through_a_new_farm_s_camera_blends_nothing_fades_that_does_not_stand_before_him_and_the_stall_fades_when_it_does()
    {
        _host.LoadScene(GameScenes.Game);
        var clearer = _host.Scene.FindObjectOfType<ViewClearer>()!;
        var faded = new List<string>();
        // Eight seconds at 30 frames a second, checked in each frame so that even a single wrongly
        // faded frame is caught and named with its time.
        for (var frame = 0; frame < 8 * 30; frame++)
        {
            _host.Step();
            foreach (var g in clearer.HiddenNow) faded.Add($"{g.Name} at {(frame + 1) / 30f:0.00} s");
        }
        Assert.Empty(faded);

        var herdsman = _host.Scene.FindWithTag("Player")!;
        var stall = _host.Scene.Find("Market")!;
        Put(herdsman, _host.Scene.Find("Farm")!.Transform.Position + new Vector3(4f, 0f, 0f));
        _host.Advance(3f);
        // The same stall has to fade here, which shows that the empty list above was not due to
        // the clearer doing nothing.
        Assert.Contains(stall, clearer.HiddenNow);
    }

    /// <summary>
    /// The first line falls through the box, at height 2 where it enters at z -2 and height 1 where
    /// it leaves at z -1. The second passes beside it at x 3, the third ends at z -3, a metre
    /// short, and the fourth runs level right through with both ends outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, -5f, 0f, 0f, 0f, true)]
    [InlineData(3f, 5f, -5f, 3f, 0f, 0f, false)]
    [InlineData(0f, 5f, -5f, 0f, 0f, -3f, false)]
    [InlineData(0f, 0.5f, -5f, 0f, 0.5f, 5f, true)]
    public void The_line_of_sight_meets_a_box_only_where_it_passes_through(float ax, float ay, float az, float bx, float by, float bz, bool hits)
    {
        var box = new Bounds(new Vector3(-1f, 0f, -2f), new Vector3(1f, 3f, -1f));
        Assert.Equal(hits, ViewClearer.SegmentHitsBox(new Vector3(ax, ay, az), new Vector3(bx, by, bz), box));
    }
}
