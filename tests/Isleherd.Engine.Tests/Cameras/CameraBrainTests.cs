/*
 * Checks which virtual camera the brain shows, how it blends from one to another, and how a
 * virtual camera follows its target. Build makes a scene with a brain and a row of virtual
 * cameras; the tests change priorities, activity or targets and then step the host, since the
 * results appear when a frame runs. A blend test needs one step before the change, so that there
 * is a shown camera to blend from. With 60 frames per second, frame counts turn directly into
 * blend fractions.
 */
using System.Numerics;

namespace Isleherd.Engine.Tests.Cameras;

public class CameraBrainTests
{
    private sealed class Rig
    {
        public required CameraBrain Brain;
        public required Camera Camera;
        public readonly Dictionary<string, VirtualCamera> Cams = new();
    }

    /// <summary>A main camera with a brain and fixed virtual cameras at x = 0, 10, 20...</summary>
    private static Rig Build(HeadlessHost host, params (string Name, int Priority)[] cams)
    {
        // Filled in by the load callback, which creates the cameras in argument order; that order
        // also settles ties, the later camera winning.
        Rig rig = null!;
        host.LoadScene(s =>
        {
            var main = s.CreateObject("Main Camera");
            rig = new Rig { Camera = main.AddComponent<Camera>(), Brain = main.AddComponent<CameraBrain>() };
            for (var i = 0; i < cams.Length; i++)
            {
                var go = s.CreateObject(cams[i].Name);
                go.Transform.Position = new Vector3(10 * i, 0, 0);
                var vc = go.AddComponent<VirtualCamera>();
                vc.Priority = cams[i].Priority;
                rig.Cams[cams[i].Name] = vc;
            }
        });
        return rig;
    }

    /// <summary>
    /// The rows are a clear winner, a three-way tie, a tie for first place, and negative
    /// priorities, where -5 is the highest.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 15, "b")]
    [InlineData(10, 10, 10, "c")]
    [InlineData(30, 10, 30, "c")]
    [InlineData(-5, -6, -7, "a")]
    public void The_brain_shows_the_highest_priority_and_the_last_activated_on_a_tie(int a, int b, int c, string expected)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, ("a", a), ("b", b), ("c", c));

        host.Step();

        Assert.Equal(expected, rig.Brain.ActiveCamera?.Name);
        // The first camera is cut to: one step puts the brain exactly there, although the default
        // blend lasts 2 s.
        Assert.Equal(rig.Cams[expected].Transform.Position, rig.Brain.Transform.Position);
    }

    [Fact]
    public void Reactivating_a_camera_wins_a_tie_and_deactivating_the_shown_one_falls_back()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, ("a", 10), ("b", 10));
        host.Step();
        Assert.Equal("b", rig.Brain.ActiveCamera?.Name);

        // Off and on again makes a the most recently activated, which beats b at equal priority.
        rig.Cams["a"].GameObject.SetActive(false);
        rig.Cams["a"].GameObject.SetActive(true);
        host.Step();
        Assert.Equal("a", rig.Brain.ActiveCamera?.Name);

        rig.Cams["a"].GameObject.SetActive(false);
        host.Step();
        Assert.Equal("b", rig.Brain.ActiveCamera?.Name);
    }

    // Default blend: 2 s, ease in-out (smoothstep); from x = 0 to x = 10.
    [Theory]
    [InlineData(30, 0.25f, 1.5625f)]
    [InlineData(60, 0.5f, 5f)]
    [InlineData(90, 0.75f, 8.4375f)]
    public void A_priority_change_blends_with_an_eased_curve(int frames, float progress, float x)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var rig = Build(host, ("from", 10), ("to", 5));
        host.Step();

        rig.Cams["to"].Priority = 20;
        // Progress is the plain share of time, while the position is eased: 30 frames are 0.5 s of
        // 2 s, so s = 0.25 and x = 10 * (3 * 0.0625 - 2 * 0.015625) = 1.5625.
        host.Step(frames);

        Assert.True(rig.Brain.IsBlending);
        Assert.Equal("to", rig.Brain.ActiveCamera?.Name);
        Assert.Equal(progress, rig.Brain.BlendProgress, 3);
        Assert.Equal(x, rig.Brain.Transform.Position.X, 2);
    }

    [Fact]
    public void The_blend_ends_on_the_new_camera_after_its_duration()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var rig = Build(host, ("from", 10), ("to", 5));
        rig.Brain.DefaultBlend = new CameraBlend(1f, BlendCurve.Linear);
        host.Step();

        rig.Cams["to"].Priority = 20;
        // After 59 of 60 frames the blend still runs; stepping two more, not one, keeps float
        // rounding at the last frame from deciding the result.
        host.Step(59);
        Assert.True(rig.Brain.IsBlending);
        host.Step(2);

        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(1f, rig.Brain.BlendProgress);
        Assert.Equal(new Vector3(10, 0, 0), rig.Brain.Transform.Position);
        // With the blend over, the brain must take up the camera's new place within a frame, not
        // ease towards it.
        rig.Cams["to"].Transform.Position = new Vector3(50, 0, 0);
        host.Step();
        Assert.Equal(new Vector3(50, 0, 0), rig.Brain.Transform.Position);
    }

    [Fact]
    public void A_switch_in_mid_blend_starts_from_the_view_on_screen_without_a_jump()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var rig = Build(host, ("a", 10), ("b", 5), ("c", 1));
        rig.Brain.DefaultBlend = new CameraBlend(1f, BlendCurve.Linear);
        host.Step();
        rig.Cams["b"].Priority = 20;
        host.Step(30);
        var before = rig.Brain.Transform.Position.X;

        rig.Cams["c"].Priority = 30;
        host.Step();

        Assert.Equal("c", rig.Brain.ActiveCamera?.Name);
        // The view was about 5 on the way from 0 to 10. One frame covers 1/60 of the way from
        // there to 20, about 0.25; starting from b at 10 would jump by 5.
        Assert.InRange(rig.Brain.Transform.Position.X - before, 0f, 0.5f);
        Assert.InRange(rig.Brain.BlendProgress, 0f, 0.05f);
    }

    [Fact]
    public void Following_converges_on_the_offset_with_damping_and_a_zero_damped_axis_snaps()
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        VirtualCamera vc = null!;
        Transform target = null!;
        CameraBrain brain = null!;
        host.LoadScene(s =>
        {
            target = s.CreateObject("Herdsman").Transform;
            var main = s.CreateObject("Main Camera");
            main.AddComponent<Camera>();
            brain = main.AddComponent<CameraBrain>();
            vc = s.CreateObject("Town cam").AddComponent<VirtualCamera>();
            vc.Follow = target;
            vc.LookAt = target;
            vc.Body.FollowOffset = new Vector3(0, 5, -10);
            vc.Body.XDamping = 1f;
            vc.Body.YDamping = 0f;
        });
        // The first frame places the camera on its offset without damping.
        host.Step();
        Assert.Equal(new Vector3(0, 5, -10), brain.Transform.Position);

        target.Position = new Vector3(10, 2, 0);
        // Y has no damping and reaches 2 + 5 at once, while X covers part of its 10 units.
        host.Step();
        Assert.Equal(7f, vc.Transform.Position.Y, 4);
        Assert.InRange(vc.Transform.Position.X, 0.1f, 1.5f);

        host.Step(59);
        // Sixty frames equal the X damping time of 1 s, after which about 1% of the 10 units is
        // left.
        var gap = 10f - vc.Transform.Position.X;
        Assert.InRange(gap, 0.05f, 0.15f);

        host.Step(120);
        Assert.True(Vector3.Distance(vc.Transform.Position, new Vector3(10, 7, -10)) < 1e-3f);
        // The look-at aims the main camera at the target.
        var toTarget = Vector3.Normalize(target.Position - brain.Transform.Position);
        Assert.True(Vector3.Dot(brain.Transform.Forward, toTarget) > 0.9999f);
    }

    [Fact]
    public void An_offset_in_target_space_turns_with_the_target()
    {
        using var host = new HeadlessHost();
        VirtualCamera vc = null!;
        Transform target = null!;
        host.LoadScene(s =>
        {
            target = s.CreateObject("t").Transform;
            vc = s.CreateObject("vc").AddComponent<VirtualCamera>();
            vc.Follow = target;
            vc.Body.Space = FollowSpace.Target;
            vc.Body.FollowOffset = new Vector3(0, 0, -10);
            vc.Body.XDamping = vc.Body.YDamping = vc.Body.ZDamping = 0f;
        });
        // Turned by 90 degrees the target faces +X, so 10 units behind it is (-10, 0, 0). The
        // scene has no brain, so the virtual camera's own transform is read.
        target.Rotation = MathUtil.FromEuler(0, 90, 0);
        host.Step();

        Assert.True(Vector3.Distance(new Vector3(-10, 0, 0), vc.Transform.Position) < 1e-4f);
    }
}
