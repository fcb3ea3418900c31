/*
 * Checks the easing formulas through Easing.Evaluate, which maps a progress of 0 to 1 to an eased
 * value. One theory pins the two ends of every Ease member, a second checks the symmetry inside
 * each in/out/in-out family, and the rest compare single points with worked numbers or look for
 * overshoot. The data methods feed the theories, and no state is shared.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

public class EasingTests
{
    /// <summary>
    /// Reads the members from the enum itself, so a newly added ease is tested without touching
    /// this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous_there(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The end points are pinned, so look just inside them to catch a formula that jumps
        // (close in, because Circ leaves and arrives with an infinite slope).
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -2e-3f, 2e-3f);
        // The 2e-3 margin fits Circ: one millionth from the end it is still about sqrt(2e-6) =
        // 1.4e-3 away.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 1f - 2e-3f, 1f + 2e-3f);
    }

    public static TheoryData<Ease, Ease, Ease> Families() => new()
    {
        { Ease.InSine, Ease.OutSine, Ease.InOutSine },
        { Ease.InQuad, Ease.OutQuad, Ease.InOutQuad },
        { Ease.InCubic, Ease.OutCubic, Ease.InOutCubic },
        { Ease.InQuart, Ease.OutQuart, Ease.InOutQuart },
        { Ease.InQuint, Ease.OutQuint, Ease.InOutQuint },
        { Ease.InExpo, Ease.OutExpo, Ease.InOutExpo },
        { Ease.InCirc, Ease.OutCirc, Ease.InOutCirc },
        { Ease.InBack, Ease.OutBack, Ease.InOutBack },
        { Ease.InElastic, Ease.OutElastic, Ease.InOutElastic },
        { Ease.InBounce, Ease.OutBounce, Ease.InOutBounce },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void Out_mirrors_in_and_in_out_is_point_symmetric_about_the_middle(Ease inEase, Ease outEase, Ease inOut)
    {
        Assert.Equal(0.5f, Easing.Evaluate(inOut, 0.5f), 4);
        for (var t = 0.05f; t < 1f; t += 0.1f)
        {
            // Out must equal 1 - in(1 - t). For Quad at t = 0.25 that is 1 - 0.75 * 0.75 = 0.4375.
            // The range allows for float rounding.
            Assert.InRange(Easing.Evaluate(outEase, t) - (1f - Easing.Evaluate(inEase, 1f - t)), -1e-4f, 1e-4f);
            Assert.InRange(Easing.Evaluate(inOut, t) - (1f - Easing.Evaluate(inOut, 1f - t)), -1e-4f, 1e-4f);
        }
    }

    /// <summary>
    /// InSine at a third is 1 - cos(30 degrees) = 0.1339746.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 1f / 3f, 0.1339746f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    public void Known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_eases_overshoot_and_undershoot()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        // By the mirror rule this is 1 - InBack(0.2), so it passes 1 by as much as InBack dips
        // below 0.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.OutElastic, 0.1f) > 1f);
    }
}
