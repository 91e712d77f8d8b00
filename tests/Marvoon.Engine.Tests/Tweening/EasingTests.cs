/*
 * Checks Easing.Evaluate, a pure function from an ease and a progress t to a curve value, against
 * known points. One theory covers single points with the default parameters, a fact varies
 * amplitude, period and overshoot, and the last theory holds the two end points for each member of
 * Ease. No state is shared, so the order of the tests does not matter.
 */
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.Tests.Tweening;

public class EasingTests
{
    // Reference points worked out by hand from the standard equations.
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.InCubic, 0.3f, 0.027f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968184f)]
    [InlineData(Ease.InOutBack, 0.75f, 1.09968184f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.01196944f)]
    [InlineData(Ease.InOutElastic, 0.7f, 0.97606111f)]
    public void Curves_match_the_standard_equations(Ease ease, float t, float expected)
    {
        // Both sides are rounded to five decimals. InOutBounce at 0.25, for example, is half of
        // InBounce at 0.5: (1 - 0.765625) / 2 = 0.1171875.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Elastic_takes_amplitude_and_period_and_back_takes_overshoot()
    {
        // Amplitude 2: s = p / 2π · asin(1/2) = 0.025, so the curve at 0.5 is 1 + 2 · 2^-5 · sin(0.475 · 2π / 0.3).
        Assert.Equal(0.96875f, Easing.Evaluate(Ease.OutElastic, 0.5f, 2f, 0.3f), 5);
        // Period 0.5 with amplitude 1: s = 0.125, so at 0.3 the curve is 1 + 2^-3 · sin(0.175 · 2π / 0.5).
        Assert.Equal(1.1011271f, Easing.Evaluate(Ease.OutElastic, 0.3f, 1f, 0.5f), 5);
        // Amplitude 3, period 0.4: s = 0.4 / 2π · asin(1/3); at 0.2 the curve is exactly 1.25.
        Assert.Equal(1.25f, Easing.Evaluate(Ease.OutElastic, 0.2f, 3f, 0.4f), 5);
        // An amplitude under 1 behaves as 1.
        Assert.Equal(Easing.Evaluate(Ease.OutElastic, 0.4f), Easing.Evaluate(Ease.OutElastic, 0.4f, 0.5f, 0f), 6);
        // The period must really change the curve. The default gives 1 + 2^-4 · sin(30°) = 1.03125
        // at 0.4, while period 0.5 gives about 0.9807, far enough apart to differ at three
        // decimals.
        Assert.NotEqual(Easing.Evaluate(Ease.OutElastic, 0.4f), Easing.Evaluate(Ease.OutElastic, 0.4f, 1f, 0.5f), 3);
        // Overshoot 0 turns OutBack into OutCubic.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.3f), Easing.Evaluate(Ease.OutBack, 0.3f, 0f), 6);
    }

    /// <summary>
    /// Reads the members from the enum itself, so an ease added later is tested at both ends
    /// without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_and_ends_at_1(Ease ease)
    {
        // Compared to five decimals, because curves built from powers and sines may miss 0 or 1 by
        // a rounding error.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }
}
