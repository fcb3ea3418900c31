/*
 * Checks how elapsed time is split into passes when a tween loops, for both the yoyo and the
 * default restart type. Each test runs a linear tween in a TweenFixture and compares the value at
 * chosen frames, so the pass number and the fraction within it can be worked out from the time.
 * Finite loops must also end on the right value and complete once, while a count of -1 keeps
 * running.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

public class TweenLoopTests
{
    [Fact]
    public void A_yoyo_of_two_passes_goes_out_and_returns_to_its_start()
    {
        using var f = new TweenFixture();
        var icon = f.Make("Icon");
        var completed = 0;
        var tween = icon.TweenScale(1.25f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);

        f.Step(5);
        Assert.Equal(1.25f, icon.LocalScale.X, 4);
        f.Step(2);
        Assert.Equal(1.25f - 0.25f * 0.4f, icon.LocalScale.X, 4);
        f.Step(3);
        // The second pass ends where the first began, so the scale is back at 1, and the callback
        // has run once for both passes.
        Assert.Equal(Vector3.One, icon.LocalScale);
        Assert.False(tween.IsActive);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_for_each_pass()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        var tween = box.TweenLocalMoveX(10f, 0.5f).SetEase(Ease.Linear).SetLoops(3);
        f.Step(7);
        // 0.7 s is 0.2 s into the second pass, 0.4 of the way, so X is 4.
        Assert.Equal(4f, box.LocalPosition.X, 3);
        f.Step(7);
        Assert.Equal(8f, box.LocalPosition.X, 3);
        Assert.True(tween.IsActive);
        f.Step();
        // The last pass ends at its goal and does not jump back to 0.
        Assert.Equal(10f, box.LocalPosition.X);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_infinite_yoyo_keeps_pulsing_and_never_completes()
    {
        using var f = new TweenFixture();
        var icon = f.Make("Icon");
        var completed = false;
        var tween = icon.TweenScale(1.25f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);

        f.Step(1000);
        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(1f, icon.LocalScale.X, 3); // 100 s is an even number of passes
        f.Step(5);
        Assert.Equal(1.25f, icon.LocalScale.X, 3);
        f.Step(3);
        // Three frames into the way back is 0.6 of a pass, giving 1.1.
        Assert.Equal(1.25f - 0.25f * 0.6f, icon.LocalScale.X, 3);
    }

    [Fact]
    public void A_frame_longer_than_a_pass_lands_in_the_right_pass()
    {
        using var f = new TweenFixture(frameTime: 0.1f);
        var box = f.Make("Box");
        box.TweenLocalMoveX(1f, 0.04f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        f.Step(); // 0.1 s = 2.5 passes: going out again, halfway
        Assert.Equal(0.5f, box.LocalPosition.X, 3);
    }
}
