using Gobbla.Platform;

namespace Gobbla.Tests.Platform;

public class TweenTests
{
    const float Tolerance = 1e-3f;

    static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tolerance, expected + Tolerance);

    // ---- easing curves ----

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.6f, 1.0993517f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void EasesGiveTheirCurveValues(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t));

    public static TheoryData<Ease, Ease, Ease> Families => new()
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
    public void EachFamilyStartsAtZeroEndsAtOneAndItsOutAndInOutMirrorIn(Ease easeIn, Ease easeOut, Ease easeInOut)
    {
        foreach (var ease in new[] { easeIn, easeOut, easeInOut })
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Near(0.5f, Easing.Evaluate(easeInOut, 0.5f));
        }
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            Near(1f - Easing.Evaluate(easeIn, 1f - t), Easing.Evaluate(easeOut, t));
            Near(1f - Easing.Evaluate(easeInOut, 1f - t), Easing.Evaluate(easeInOut, t));
        }
        // the curve must actually ease: In is slow at first
        Assert.True(Easing.Evaluate(easeIn, 0.25f) < 0.25f);
    }

    [Theory]
    [InlineData("OutQuad", true, Ease.OutQuad)]
    [InlineData("inoutsine", true, Ease.InOutSine)]
    [InlineData(" InBounce ", true, Ease.InBounce)]
    [InlineData("OutWobble", false, Ease.Linear)]
    [InlineData("3", false, Ease.Linear)]
    [InlineData("", false, Ease.Linear)]
    public void EasesParseByName(string name, bool known, Ease expected)
    {
        Assert.Equal(known, Easing.TryParse(name, out var ease));
        if (known) Assert.Equal(expected, ease);
        else Assert.Throws<FormatException>(() => Easing.Parse(name));
    }
}
