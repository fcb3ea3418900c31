/*
 * Tweens are tied to the object they move: hiding it, or its parent, ends them where they stand,
 * while tweens of other objects run on. Each test steps a fixture by hand and reads positions
 * between steps, so hiding happens at a known moment.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

public class TweenLifetimeTests
{
    [Theory]
    [InlineData("object hidden")]
    [InlineData("parent hidden")]
    public void A_tween_whose_object_is_hidden_ends_where_it_stands_without_its_callback(string how)
    {
        using var f = new TweenFixture();
        var parent = f.Make("Parent");
        var box = f.Make("Box");
        box.SetParent(parent, false);
        var other = f.Make("Other");
        var callbacks = 0;
        var tween = box.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => callbacks++);
        var loop = box.TweenScale(2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        other.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        // Three steps bring the linear ten-unit, one-second move to 3, so one step counts for 0.1
        // s.
        f.Step(3);

        (how == "object hidden" ? box.GameObject : parent.GameObject).SetActive(false);
        // The endless yoyo loop has no end of its own, so only the hiding can make it inactive
        // here.
        f.Step();
        Assert.False(tween.IsActive);
        Assert.False(loop.IsActive);
        Assert.Equal(3f, box.LocalPosition.X, 4);

        // Shown again (as a pooled object is) it starts still; the tween of a shown object ran on.
        (how == "object hidden" ? box.GameObject : parent.GameObject).SetActive(true);
        f.Step(10);
        Assert.Equal(3f, box.LocalPosition.X, 4);
        Assert.Equal(0, callbacks);
        Assert.Equal(10f, other.LocalPosition.X, 4);
    }

    [Fact]
    public void A_tween_started_on_a_hidden_object_never_moves_it_and_a_float_tween_with_no_target_runs_on()
    {
        using var f = new TweenFixture();
        var box = f.Make("Box");
        box.GameObject.SetActive(false);
        box.TweenLocalMoveX(10f, 1f);
        var value = 0f;
        f.Tweens.Float(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);
        // Ten steps cover the whole second of the move, so it would show if it ran.
        f.Step(10);
        Assert.Equal(0f, box.LocalPosition.X);
        Assert.Equal(1f, value, 4);
        Assert.False(box.IsTweening());
    }
}
