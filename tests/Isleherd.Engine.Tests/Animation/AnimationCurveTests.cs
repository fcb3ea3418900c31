/*
 * Checks how an animation curve turns its keys into values: at and beyond the end keys, between
 * keys by Hermite interpolation, and with an infinite tangent, one key or none. Expected values
 * are worked out by hand from the tangents, and slopes are measured by finite differences, hence
 * the digit-count tolerances. A Keyframe takes time, value, arriving tangent and leaving tangent.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Central difference; both samples, t - h and t + h, must lie in the same segment or the
    /// result mixes two slopes.
    /// </summary>
    private static float Slope(AnimationCurve c, float t, float h = 1e-3f) => (c.Evaluate(t + h) - c.Evaluate(t - h)) / (2f * h);

    [Fact]
    public void Passes_through_its_keys_and_holds_the_end_values_outside_them()
    {
        // The keys are given out of time order (0, 2, 1), so the checks below also need the curve
        // to sort them.
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, 3f), new Keyframe(2f, -1f, 1f, 0f), new Keyframe(1f, 4f, -2f, 5f));
        Assert.Equal(1f, c.Evaluate(0f));
        Assert.Equal(4f, c.Evaluate(1f), 5);
        Assert.Equal(-1f, c.Evaluate(2f));
        Assert.Equal(1f, c.Evaluate(-5f));
        Assert.Equal(-1f, c.Evaluate(9f));
        Assert.Equal(0f, c.StartTime);
        Assert.Equal(2f, c.EndTime);
    }

    [Fact]
    public void Leaves_and_arrives_at_each_key_with_its_tangents()
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(1f, 1f, -2f, 5f), new Keyframe(3f, 0f, 0.5f, 0f));
        // The samples at 0.0005 and 0.0025 stay right of the key at 0; left of it the held end
        // value would flatten the slope.
        Assert.Equal(3f, Slope(c, 0.0015f, 1e-3f), 1);
        Assert.Equal(-2f, (c.Evaluate(1f) - c.Evaluate(0.999f)) / 0.001f, 1);
        Assert.Equal(5f, (c.Evaluate(1.001f) - c.Evaluate(1f)) / 0.001f, 1);
        Assert.Equal(0.5f, (c.Evaluate(3f) - c.Evaluate(2.999f)) / 0.001f, 1);
    }

    [Fact]
    public void Hermite_segment_values_between_keys()
    {
        // Flat ends: the smoothstep 3s^2 - 2s^3.
        var flat = AnimationCurve.EaseInOut(0f, 0f, 2f, 10f);
        Assert.Equal(5f, flat.Evaluate(1f), 4);
        // s = 0.5 / 2 = 0.25, so the value is 10 * (0.1875 - 0.03125) = 1.5625.
        Assert.Equal(10f * (3f * 0.0625f - 2f * 0.015625f), flat.Evaluate(0.5f), 4);

        // Tangents equal to the chord slope: a straight line.
        var line = AnimationCurve.Linear(1f, 2f, 3f, 6f);
        Assert.Equal(3f, line.Evaluate(1.5f), 4);
        Assert.Equal(5.5f, line.Evaluate(2.75f), 4);

        var poly = AnimationCurve.Polyline((0f, 0f), (1f, 2f), (2f, 0f));
        Assert.Equal(1f, poly.Evaluate(0.5f), 4);
        Assert.Equal(1f, poly.Evaluate(1.5f), 4);
    }

    [Fact]
    public void An_infinite_tangent_holds_the_earlier_value_as_a_step()
    {
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void An_empty_curve_is_zero_and_a_single_key_is_constant()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(-1f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(2f, 7f)).Evaluate(4f));
    }
}
