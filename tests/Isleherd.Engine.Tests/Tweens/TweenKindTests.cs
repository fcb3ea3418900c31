/*
 * Checks what the different tweens write: rotations, world and local moves, facing, single axes,
 * scale through a curve, and floats reached by property name or by delegates. Each test steps a
 * TweenFixture to a chosen moment and compares the target with a value worked out from elapsed
 * time over duration. Several also change the target or place it under a parent, to show which
 * part of it the tween reads and writes.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

public class TweenKindTests
{
    [Fact]
    public void Rotation_takes_the_shortest_way_round()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        t.LocalEulerAngles = new Vector3(0, 350, 0);
        t.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        f.Step(5);
        // From 350 to 10 the short way is 20 degrees through 0, so halfway is 0, where the long
        // way would be at 180. DeltaAngle makes 359.99 and 0.01 both count as close.
        Assert.InRange(MathUtil.DeltaAngle(0f, t.LocalEulerAngles.Y), -0.05f, 0.05f);
        f.Step(5);
        Assert.InRange(MathUtil.DeltaAngle(10f, t.LocalEulerAngles.Y), -0.05f, 0.05f);
    }

    [Fact]
    public void World_rotation_and_move_work_under_a_moved_and_turned_parent()
    {
        using var f = new TweenFixture();
        var parent = f.Make("Parent", new Vector3(5, 0, 0));
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = f.Make("Child");
        // The parent is offset and turned, so local and world values differ. A tween that wrote
        // the goal into the local values would miss it.
        child.SetParent(parent);
        var goal = new Vector3(1, 2, 3);
        var turn = MathUtil.FromEuler(0, 45, 0);
        child.TweenMove(goal, 0.3f);
        child.TweenRotate(turn, 0.3f);
        f.Step(3);
        Assert.True(Vector3.Distance(goal, child.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(turn, child.Rotation) < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Look_at_turns_to_face_the_point(bool flat)
    {
        using var f = new TweenFixture();
        var cow = f.Make("Cow", new Vector3(0, 0, 0));
        var point = new Vector3(4, 3, 0);
        cow.TweenLookAt(point, 0.4f, flat);
        f.Step(4);
        // Flat drops the height difference, turning (4, 3, 0) into a direction along X. Otherwise
        // the cow pitches up towards (0.8, 0.6, 0), and its up vector can no longer be vertical.
        var expected = Vector3.Normalize(flat ? new Vector3(4, 0, 0) : point);
        Assert.True(Vector3.Distance(expected, cow.Forward) < 1e-3f, $"forward {cow.Forward}");
        if (flat) Assert.True(Vector3.Distance(Vector3.UnitY, cow.Up) < 1e-3f);
    }

    [Fact]
    public void A_one_axis_move_leaves_the_other_axes_free()
    {
        using var f = new TweenFixture();
        var holder = f.Make("Holder");
        holder.TweenLocalMoveZ(2f, 0.5f).SetEase(Ease.Linear);
        f.Step(2);
        // Changes X and Y in mid-tween and keeps Z. If the tween wrote back a whole stored vector,
        // 9 and 8 would be lost by the final check.
        holder.LocalPosition = new Vector3(9f, 8f, holder.LocalPosition.Z);
        f.Step(3);
        Assert.Equal(new Vector3(9f, 8f, 2f), holder.LocalPosition);
    }

    [Fact]
    public void A_curve_shapes_the_progress_and_may_overshoot()
    {
        using var f = new TweenFixture();
        var tile = f.Make("Tile");
        tile.LocalScale = Vector3.Zero;
        var rise = AnimationCurve.Polyline((0f, 0f), (0.5f, 1.2f), (1f, 1f));
        tile.TweenScale(2f, 0.3f).SetEase(rise).SetDelay(0.1f);
        f.Step(1); // the delay is over: the tween starts from zero
        Assert.Equal(Vector3.Zero, tile.LocalScale);
        f.Step(1);
        Assert.Equal(2f * 0.8f, tile.LocalScale.X, 3); // a third of the way: 1.2 * 2/3
        f.Step(1);
        // At two thirds the curve is a third of the way from 1.2 down to 1, about 1.133, so the
        // scale is about 2.27. Progress above 1 must not be clamped.
        Assert.True(tile.LocalScale.X > 2f);
        f.Step(1);
        Assert.Equal(2f, tile.LocalScale.X, 4);
    }

    [Fact]
    public void A_curve_over_any_time_span_is_fitted_to_the_tween()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        // The curve's keys run from time 2 to 6. At 0.3 of the tween it is read at 2 + 0.3 * 4 =
        // 3.2, which gives 0.3 and so X = 3.
        t.TweenLocalMoveX(10f, 1f).SetEase(AnimationCurve.Linear(2f, 0f, 6f, 1f));
        f.Step(3);
        Assert.Equal(3f, t.LocalPosition.X, 3);
    }

    private sealed class FakeMaterial : IFloatProperties
    {
        public readonly Dictionary<string, float> Values = new();
        /// <summary>
        /// A name that was not set reads as 0.
        /// </summary>
        public float GetFloat(string name) => Values.GetValueOrDefault(name);
        public void SetFloat(string name, float value) => Values[name] = value;
    }

    [Fact]
    public void A_float_property_tween_reads_its_start_from_the_target_and_kills_by_it()
    {
        using var f = new TweenFixture();
        var mat = new FakeMaterial();
        mat.SetFloat("Fill", -0.5f);
        mat.SetFloat("Other", 3f);
        // The start is not passed in: it is read as -0.5 through GetFloat, so halfway to 1.5 is
        // 0.5. The scene is an argument because the material holds only a dictionary.
        mat.TweenFloat(f.Scene, "Fill", 1.5f, 1f).SetEase(Ease.Linear);
        f.Step(5);
        Assert.Equal(0.5f, mat.Values["Fill"], 4);
        Assert.Equal(3f, mat.Values["Other"]);
        Assert.True(f.Tweens.IsTweening(mat));
        // Finds the tween by its target object and writes the exact end value, returning the
        // number completed.
        Assert.Equal(1, f.Tweens.Complete(mat));
        Assert.Equal(1.5f, mat.Values["Fill"]);
    }

    [Fact]
    public void A_relative_float_tween_adds_to_the_value_read_at_its_start()
    {
        using var f = new TweenFixture();
        var multiplier = 1f;
        f.Tweens.Float(() => multiplier, v => multiplier = v, 1.5f, 3f).SetRelative().SetDelay(1f).SetEase(Ease.Linear);
        f.Step(25);
        // After 2.5 s, of which 1 s was delay, half of the 3 s has run: 1 + 1.5 * 0.5 = 1.75.
        Assert.Equal(1.75f, multiplier, 3);
        f.Step(15);
        Assert.Equal(2.5f, multiplier);
    }
}
