using System.Globalization;
using System.Numerics;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Tests.Navigation;

namespace Isleherd.Engine.Tests.Core;

/// <summary>
/// A paused game keeps every clock still: each case below is a thing that moves with time, watched
/// frame by frame in a run paused for ten minutes of real time halfway and in one never paused. The
/// paused frames show nothing moving, and the frames after the pause repeat the unpaused run exactly.
/// </summary>
public class PauseTests
{
    private const float Frame = 0.1f;
    private const int Before = 12, After = 60;
    private const int PausedFrames = (int)(600 / Frame);

    /// <summary>Builds one moving thing in a scene and returns what it looks like now.</summary>
    public delegate Func<string> Case(HeadlessHost host, Scene scene);

    private static string F(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static TheoryData<string> Cases() => new(CaseTable.Keys);

    private static readonly Dictionary<string, Case> CaseTable = new()
    {
        ["game-time task"] = (_, s) =>
        {
            var owner = s.CreateObject("T").AddComponent<Host>();
            var ticks = new List<double>();
            IEnumerator<Wait?> Tick()
            {
                var wait = Wait.Seconds(0.5f);
                while (true) { yield return wait; ticks.Add(owner.Time.TimeAsDouble); }
            }
            owner.StartTask(Tick(), "tick");
            return () => $"{ticks.Count} {(ticks.Count > 0 ? F(ticks[^1]) : "-")}";
        },
        ["delayed call"] = (_, s) =>
        {
            var owner = s.CreateObject("I").AddComponent<Host>();
            var calls = 0;
            void Again() { calls++; owner.Invoke(Again, 0.7f); }
            owner.Invoke(Again, 0.7f);
            return () => calls.ToString(CultureInfo.InvariantCulture);
        },
        ["real-time routine"] = (host, s) =>
        {
            // A 5 s wait of real time started just before the pause keeps its remaining seconds.
            var owner = s.CreateObject("R").AddComponent<Host>();
            var done = -1;
            async void Walk()
            {
                await owner.Delay(5000);
                done = owner.Time.FrameCount;
            }
            host.Loop.WithContext(Walk);
            return () => done.ToString(CultureInfo.InvariantCulture);
        },
        ["real-time task wait"] = (_, s) =>
        {
            var owner = s.CreateObject("W").AddComponent<Host>();
            var done = false;
            IEnumerator<Wait?> Body() { yield return Wait.RealSeconds(3f); done = true; }
            owner.StartTask(Body(), "real");
            return () => done.ToString();
        },
        ["tween"] = (_, s) =>
        {
            var t = s.CreateObject("Box").Transform;
            t.TweenMove(new Vector3(10, 0, 0), 6f);
            return () => F(t.Position.X);
        },
        ["animator"] = (_, s) =>
        {
            var c = new AnimatorController("Walk").AddTrigger("Go");
            var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, looping: true));
            var go = c.AddState("Go", new AnimationClip("Go", 2.5f));
            idle.To(go).AfterExitTime(1f);
            go.To(idle).AfterExitTime(1f);
            var animator = s.CreateObject("Rig").AddComponent<Animator>();
            animator.Controller = c;
            return () => $"{animator.CurrentStateName} {F(animator.NormalizedTime)}";
        },
        ["cow walk"] = (_, s) =>
        {
            HexWorld.AddGround(s, "Ground", Vector3.Zero, 60, 60);
            var cow = HexWorld.AddAgent(s, "Cow", new Vector3(-20, 0, -20), speed: 2f);
            // Sent off once the walkable mesh is built, at the first look.
            var sent = false;
            return () =>
            {
                if (!sent) sent = cow.SetDestination(new Vector3(20, 0, 20));
                return $"{F(cow.Transform.Position.X)} {F(cow.Transform.Position.Z)}";
            };
        },
    };

    private static List<string> Run(string name, bool pause)
    {
        using var host = new HeadlessHost(frameTime: Frame);
        Func<string> look = null!;
        host.LoadScene(s => look = CaseTable[name](host, s));
        var seen = new List<string>();
        for (var i = 0; i < Before; i++) { host.Step(); seen.Add(look()); }
        if (pause)
        {
            var frozen = look();
            var (time, real, frame) = (host.Time.TimeAsDouble, host.Time.RealTime, host.Time.FrameCount);
            host.Loop.Pause();
            for (var i = 0; i < PausedFrames; i++)
            {
                host.Step();
                if (i % 600 == 0) Assert.Equal(frozen, look());
            }
            Assert.Equal(frozen, look());
            Assert.Equal((time, real, frame), (host.Time.TimeAsDouble, host.Time.RealTime, host.Time.FrameCount));
            host.Loop.Resume();
        }
        for (var i = 0; i < After; i++) { host.Step(); seen.Add(look()); }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_run_paused_for_ten_minutes_goes_on_exactly_as_one_never_paused(string name)
    {
        var unpaused = Run(name, pause: false);
        // The case really changes after the pause began, so a clock that went on while paused would show.
        Assert.True(unpaused.Skip(Before).Distinct().Count() > 1, $"{name} did not move: {string.Join(", ", unpaused.Distinct())}");
        Assert.Equal(unpaused, Run(name, pause: true));
    }

    [Fact]
    public void A_paused_frame_runs_only_the_paused_hooks_and_the_interface()
    {
        using var host = new HeadlessHost(frameTime: Frame);
        var journal = new List<string>();
        MenuProbe probe = null!;
        host.LoadScene(s =>
        {
            s.CreateObject("Game").AddRecorder(journal, "game").RecordFrames = true;
            probe = s.CreateObject("Menu").AddComponent<MenuProbe>();
        });
        host.Step();
        journal.Clear();
        var input = host.Scene.GetSystem<Isleherd.Engine.Input.InputState>();
        host.Loop.Pause();
        input.PressSubmit();
        host.Step(3);
        Assert.Empty(journal);
        Assert.Equal(3, probe.PausedFrames);
        Assert.False(input.SubmitPressed); // the interface's input still clears its edges each frame
        host.Loop.Resume();
        host.Step();
        Assert.Contains("game.Update", journal);
        Assert.Equal(3, probe.PausedFrames);
    }

    private sealed class MenuProbe : Component, IPausedUpdatable
    {
        public int PausedFrames;
        public void PausedUpdate() => PausedFrames++;
    }
}
