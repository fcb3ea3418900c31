/*
 * Drives tweens through their handles and targets, and checks how they end, pause and fail. Each
 * test builds its own TweenFixture, starts tweens, steps 0.1 s frames and then reads the target's
 * value, the handle's state and the callback counts. Expected positions mostly follow from a
 * linear ease, where the value is start plus distance times elapsed over duration.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

public class TweenControlTests
{
    /// <summary>
    /// After five frames the box is halfway, at 5. A plain kill leaves it there without the
    /// callback, while a completing kill writes 10 and calls back once.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_it_stands_and_completing_jumps_to_the_end_with_the_callback(bool complete, float expectedX, int expectedCallbacks)
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var callbacks = 0;
        var tween = box.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => callbacks++);
        f.Step(5);

        tween.Kill(complete);
        // The second call must do nothing, or the completing case would count two callbacks.
        tween.Kill(complete);
        Assert.False(tween.IsActive);
        Assert.Equal(expectedX, box.LocalPosition.X, 4);
        Assert.Equal(expectedCallbacks, callbacks);

        // Ten more frames would carry a live tween past its one second end, so an unchanged
        // position shows that it is gone.
        f.Step(10);
        Assert.Equal(expectedX, box.LocalPosition.X, 4);
        Assert.Equal(expectedCallbacks, callbacks);
    }

    [Fact]
    public void Killing_the_tweens_of_one_target_leaves_the_others_running()
    {
        using var f = new TweenFixture();
        var a = f.Make("A");
        var b = f.Make("B");
        a.TweenLocalMove(Vector3.One, 1f);
        a.TweenScale(2f, 1f);
        b.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        f.Step();
        Assert.True(a.IsTweening());

        // The count is 2 because the move and the scale both have a as their target.
        Assert.Equal(2, a.KillTweens());
        Assert.False(a.IsTweening());
        Assert.True(b.IsTweening());
        var aPos = a.LocalPosition;
        f.Step();
        Assert.Equal(aPos, a.LocalPosition);
        // Two frames of a one second linear move give 0.2, so killing a's tweens cost b no time.
        Assert.Equal(0.2f, b.LocalPosition.X, 4);
    }

    [Fact]
    public void Completing_a_target_whose_tween_is_still_delayed_lands_it_at_its_end()
    {
        using var f = new TweenFixture();
        var bottle = f.Make("Bottle");
        var landed = false;
        bottle.TweenLocalMoveY(0.27f, 0.2f).SetRelative().SetDelay(1f).OnComplete(() => landed = true);
        // Moves the bottle after the tween is made but during its delay. Completing must read the
        // start now, so the relative end is 1 + 0.27 = 1.27 and not 0.27.
        bottle.LocalPosition = new Vector3(0, 1f, 0);
        f.Step();
        Assert.Equal(1, bottle.CompleteTweens());
        Assert.True(landed);
        Assert.Equal(1.27f, bottle.LocalPosition.Y, 5);
    }

    [Fact]
    public void A_stale_handle_never_reaches_the_tween_that_reused_its_body()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var first = box.TweenLocalMoveX(1f, 0.1f);
        f.Step(2); // ends and its body returns to the pool
        Assert.False(first.IsActive);

        var second = box.TweenLocalMoveX(5f, 1f).SetEase(Ease.Linear);
        // These calls go through the ended handle and must be ignored. Had one reached the second
        // tween, it would be killed, delayed, paused or eased differently, and the box would not
        // be at 1 + (5 - 1) * 0.5 = 3.
        first.Kill();
        first.SetDelay(10f).SetEase(Ease.InExpo).Pause();
        f.Step(5);
        Assert.True(second.IsActive);
        Assert.Equal(3f, box.LocalPosition.X, 4);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Pause_holds_a_tween_until_play()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var t = box.TweenLocalMoveX(1f, 1f).SetEase(Ease.Linear);
        f.Step(2);
        t.Pause();
        f.Step(5);
        Assert.Equal(0.2f, box.LocalPosition.X, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        // The five paused frames do not count: 0.2 s before the pause and 0.3 s after it give 0.5.
        f.Step(3);
        Assert.Equal(0.5f, box.LocalPosition.X, 4);
    }

    [Fact]
    public void A_callback_may_kill_its_own_tween_or_start_the_next_one()
    {
        using var f = new TweenFixture();
        var fish = f.Make("Fish");
        var a = f.Make("A");
        var completed = false;
        // Assigned first because the lambda captures the variable. The lambda reads it only when
        // it runs, and by then it holds the real handle.
        Tween self = default;
        self = a.TweenLocalMoveX(1f, 1f).OnUpdate(() => self.Kill()).OnComplete(() => completed = true);

        var legs = 0;
        // Starts a leg and passes itself as the completion callback, so the legs chain. The
        // counter goes up before the goal is computed, giving goals of 10, 20 and so on.
        void Leg()
        {
            legs++;
            fish.TweenLocalMoveX(legs * 10f, 0.3f).SetEase(Ease.Linear).OnComplete(Leg);
        }
        Leg();

        f.Step(3); // first leg lands; the second starts in the same frame and takes no time there
        Assert.Equal(10f, fish.LocalPosition.X);
        Assert.Equal(2, legs);
        f.Step();
        // One frame is a third of the 0.3 s leg from 10 to 20, so the fish is at 13.33.
        Assert.Equal(10f + 10f / 3f, fish.LocalPosition.X, 3);
        f.Step(2);
        Assert.Equal(20f, fish.LocalPosition.X);

        Assert.False(self.IsActive);
        // The self-kill in OnUpdate is a plain kill, so it ends the tween without its completion
        // callback.
        Assert.False(completed);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        using var f = new TweenFixture();
        var bad = f.Make("Bad");
        var good = f.Make("Good");
        var badTween = bad.TweenLocalMoveX(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        var goodTween = good.TweenLocalMoveX(1f, 0.5f).SetEase(Ease.Linear);
        // Fails in the setter instead of a callback, and must be logged and ended in the same way.
        var failingSetter = f.Tweens.Float(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);

        f.Step();
        Assert.False(badTween.IsActive);
        Assert.False(failingSetter.IsActive);
        Assert.True(goodTween.IsActive);
        Assert.True(f.Logs.Contains("boom"));
        Assert.True(f.Logs.Contains("setter"));
        // Makes five frames in all, the full 0.5 s of the good tween, so the two failures did not
        // hold it up.
        f.Step(4);
        Assert.Equal(1f, good.LocalPosition.X);
    }

    private sealed class Patch : Component
    {
        public float Eaten = 100f;
        /// <summary>
        /// Counts setter calls, which shows a late write even if the value written were the same.
        /// </summary>
        public int Writes;
    }

    [Fact]
    public void A_float_tween_owned_by_a_removed_component_ends_quietly()
    {
        Patch? patch = null;
        using var f = new TweenFixture(s => patch = s.CreateObject("Patch").AddComponent<Patch>());
        var p = patch!;
        var t = p.TweenFloat(() => p.Eaten, v => { p.Eaten = v; p.Writes++; }, 0f, 2f);
        f.Step(2);
        var writes = p.Writes;
        Assert.True(writes > 0);

        // The object stays reachable through p, so a tween still running could go on writing to
        // it. The unchanged count shows that it stopped.
        p.GameObject.RemoveComponent(p);
        f.Step(3);
        Assert.Equal(writes, p.Writes);
        Assert.False(t.IsActive);
        Assert.DoesNotContain(f.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Unloading_the_scene_drops_its_tweens_without_callbacks()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var called = false;
        var t = box.TweenLocalMoveX(1f, 1f).OnComplete(() => called = true);
        f.Host.LoadScene(_ => { });
        // Two seconds is twice the tween's duration, so a surviving tween would have completed and
        // set the flag.
        f.Step(20);
        Assert.False(t.IsActive);
        Assert.False(called);
    }
}
