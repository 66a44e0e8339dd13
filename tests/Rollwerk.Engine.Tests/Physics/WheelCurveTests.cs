namespace Rollwerk.Engine.Tests.Physics;

/// <summary>The sub-step's prepared forms of the tyre maths agree with the plain ones.</summary>
public class WheelCurveTests
{
    [Theory]
    [InlineData(0.15f, 1.1f, 0.5f, 0.85f)]  // falling to the asymptote
    [InlineData(0.2f, 1f, 0.2f, 0.7f)]      // asymptote slip at the extremum: a step down
    [InlineData(0.25f, 0.8f, 0.9f, 1.05f)]  // rising to the asymptote
    [InlineData(0f, 1f, 0.4f, 0.6f)]        // degenerate extremum slip
    public void NormalisedCurveMatchesTheCurveAtEverySlip(float se, float ve, float sa, float va)
    {
        var c = new WheelFrictionCurve(se, ve, sa, va, 1f);
        var n = new NormalisedCurve();
        n.Set(c);
        for (float rho = 0.01f; rho < 12f; rho += 0.037f)
            Assert.Equal(WheelCurve.Evaluate(c, rho * se), n.At(rho), 4);
    }

    [Fact]
    public void FastAtanStaysWithinTwoMicroradians()
    {
        float worst = 0f;
        for (float x = -60f; x <= 60f; x += 0.0031f)
            worst = MathF.Max(worst, MathF.Abs(WheelCore.FastAtan(x) - MathF.Atan(x)));
        Assert.True(worst < 2e-6f, $"worst error {worst}");
        Assert.Equal(0f, WheelCore.FastAtan(0f));
        Assert.Equal(MathF.PI / 2f, WheelCore.FastAtan(1e30f), 5);
    }
}
