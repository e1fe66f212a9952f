/*
 * Checks the easing curves as plain functions of a progress from 0 to 1, then the ways of naming a
 * curve. Easing.Apply is compared with worked values and at its two ends. Easing.TryParse and the
 * string-keyed TweenArg.Parse must then lead to one and the same EaseType, whose number can stand
 * in for its name.
 */
using Sizzle.Engine;

namespace Sizzle.Engine.Tests;

public class EasingTests
{
    /// <summary>
    /// The tolerance of 1e-5 leaves room for float rounding. Two rows without a formula:
    /// easeInOutCubic at 0.25 is 4 · 0.25³ = 0.0625, and easeOutExpo at 0.5 is 1 − 2^-5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(EaseType.linear, 0.5f, 0.5f)]
    [InlineData(EaseType.easeOutSine, 0.5f, 0.70710678f)]
    [InlineData(EaseType.easeOutBounce, 0.5f, 0.765625f)]          // 7.5625 (0.5 − 1.5/2.75)² + 0.75
    [InlineData(EaseType.easeOutBounce, 0.2f, 0.3025f)]            // first arc: 7.5625 · 0.04
    [InlineData(EaseType.easeOutBounce, 0.95f, 0.98453125f)]       // last arc
    [InlineData(EaseType.easeInBack, 0.5f, -0.0876975f)]           // 0.25 (2.70158 · 0.5 − 1.70158)
    [InlineData(EaseType.easeOutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.easeInOutBack, 0.25f, -0.0996818f)]       // s = 1.70158 · 1.525
    [InlineData(EaseType.easeInOutBack, 0.5f, 0.5f)]
    [InlineData(EaseType.easeOutElastic, 0.5f, 1.015625f)]         // 2^-5 sin(0.425 · 2π / 0.3) + 1
    [InlineData(EaseType.easeInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.easeInOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.easeOutExpo, 0.5f, 0.96875f)]
    public void Penner_curves_give_their_textbook_values(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Apply(ease, t), 1e-5f);

    [Fact]
    public void Every_curve_but_punch_starts_at_0_and_ends_at_1()
    {
        // Reading the enum itself puts a newly added curve under this rule with no edit here;
        // punch is left out because it comes back to 0.
        foreach (var ease in Enum.GetValues<EaseType>().Where(e => e != EaseType.punch))
        {
            Assert.True(MathF.Abs(Easing.Apply(ease, 0)) < 1e-5f, $"{ease}(0)");
            Assert.True(MathF.Abs(Easing.Apply(ease, 1) - 1) < 1e-5f, $"{ease}(1)");
        }
        Assert.Equal(0f, Easing.Apply(EaseType.punch, 1));
    }

    [Theory]
    [InlineData(13, "easeOutSine")]
    [InlineData(21, "linear")]
    [InlineData(24, "easeOutBounce")]
    [InlineData(26, "easeInBack")]
    [InlineData(27, "easeOutBack")]
    [InlineData(28, "easeInOutBack")]
    [InlineData(30, "easeOutElastic")]
    [InlineData(32, "punch")]
    public void Numbers_and_names_select_the_same_curve(int number, string name)
    {
        Assert.True(Easing.TryParse(name, out var byName));
        Assert.Equal((EaseType)number, byName);
        Assert.True(Easing.TryParse(name.ToLowerInvariant(), out var lower));
        Assert.Equal(byName, lower);

        // The string-keyed form of a request reads either as the same curve.
        var o = Fixture.NewWorld().Create("o");
        // The key may differ in case too: easetype with an int and easeType with a lower-case name
        // both arrive at byName.
        Assert.Equal(byName, TweenArg.Parse(o, TweenKind.Move, ("easetype", number)).Curve);
        Assert.Equal(byName, TweenArg.Parse(o, TweenKind.Move, ("easeType", name.ToLowerInvariant())).Curve);
    }
}
