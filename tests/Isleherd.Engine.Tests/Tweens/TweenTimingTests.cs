/*
 * Pins down when tweens take time, relative to the frames, the delay, the time scale and the tasks
 * around them. The tests share one pattern: create a tween in a TweenFixture, step a counted
 * number of 0.1 s frames, and check the value just before and just after the frame where something
 * should happen. Two small components start tweens from inside the scene, one from its Update and
 * one from a task.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

public class TweenTimingTests
{
    [Fact]
    public void A_linear_move_advances_by_frame_time_and_completes_on_the_frame_its_duration_is_reached()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var completed = 0;
        var tween = box.TweenMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);

        f.Step(4);
        Assert.Equal(8f, box.Position.X, 4);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);

        f.Step();
        // Compared without a tolerance: the final frame must land exactly on the goal.
        Assert.Equal(new Vector3(10, 0, 0), box.Position);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);

        f.Step(5);
        Assert.Equal(1, completed);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        box.TweenLocalMove(new Vector3(0, 0, 4), 1f);
        f.Step(5);
        // No ease is set. Out-quad at one half is 1 - 0.5 * 0.5 = 0.75, so Z is 3, where a linear
        // ease would give 2.
        Assert.Equal(3f, box.LocalPosition.Z, 4);
    }

    private sealed class StartsTweenInUpdate : Component, IUpdatable
    {
        public Tween Tween;
        public void Update()
        {
            // The handle stays different from default after the tween has ended, so this starts
            // just one tween.
            if (Tween == default) Tween = Transform.TweenLocalMoveX(1f, 0.3f).SetEase(Ease.Linear);
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_takes_no_time_in_that_frame()
    {
        StartsTweenInUpdate? c = null;
        using var f = new TweenFixture(s => c = s.CreateObject("Mover").AddComponent<StartsTweenInUpdate>());
        f.Step();
        Assert.True(c!.Tween.IsActive);
        // The tween was made in this frame's Update and is still at its start when the frame is
        // over, so its 0.3 s are counted from the next frame.
        Assert.Equal(0f, c.Transform.LocalPosition.X);
        f.Step(2);
        Assert.Equal(2f / 3f, c.Transform.LocalPosition.X, 4);
        f.Step();
        Assert.Equal(1f, c.Transform.LocalPosition.X);
        Assert.False(c.Tween.IsActive);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box", new Vector3(0, 0, 3.5f));
        var tween = box.TweenLocalMoveZ(2f, 0.5f).SetDelay(0.2f).SetEase(Ease.Linear);

        f.Step();
        Assert.Equal(3.5f, box.LocalPosition.Z);
        // Moved while the delay is still running. The second frame ends the delay and must read 7
        // as the start, not the 3.5 the box had when the tween was made.
        box.LocalPosition = new Vector3(0, 0, 7f);
        f.Step();
        Assert.Equal(7f, box.LocalPosition.Z, 4);
        f.Step(4);
        // Four frames are 0.8 of the 0.5 s, so Z is 7 - 4 = 3.
        Assert.Equal(7f - 5f * 0.8f, box.LocalPosition.Z, 4);
        Assert.True(tween.IsActive);
        f.Step();
        Assert.Equal(2f, box.LocalPosition.Z);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_zero_length_tween_lands_at_the_end_of_its_frame_and_completes()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var done = false;
        box.TweenScale(0f, 0f).OnComplete(() => done = true);
        f.Step();
        Assert.Equal(Vector3.Zero, box.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void Time_scale_slows_tweens_because_they_run_in_game_time()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        f.Host.Time.TimeScale = 0.5f;
        box.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        f.Step(10);
        // Ten frames of 0.1 s at half speed are 0.5 s of game time, half of the move.
        Assert.Equal(0.5f, box.LocalPosition.X, 4);
    }

    [Fact]
    public void A_task_can_wait_for_a_tween_to_end()
    {
        Waiter? w = null;
        using var f = new TweenFixture(s => w = s.CreateObject("Waiter").AddComponent<Waiter>());
        f.Step();
        w!.Begin();
        f.Step(3);
        Assert.False(w.Resumed);
        f.Step();
        Assert.False(w.Resumed); // the tween ends at the end of this frame; tasks ran before it
        f.Step();
        Assert.True(w.Resumed);
        Assert.Equal(1f, w.Transform.LocalScale.X);
    }

    private sealed class Waiter : Component
    {
        public bool Resumed;
        public void Begin() => StartTask(Run());
        private IEnumerator<Wait?> Run()
        {
            // Starts from zero because the scale is 1 by default, and the final check for 1 would
            // then prove nothing.
            Transform.LocalScale = Vector3.Zero;
            var t = Transform.TweenScale(1f, 0.4f);
            // The task is held here until the tween has ended. That happens late in the fourth
            // frame, so the next line runs in the fifth.
            yield return t.WaitForEnd();
            Resumed = true;
        }
    }
}
