/*
 * Checks how Curve turns a set of keys into a value at a given time. The tests cover plain Hermite
 * segments, weighted keys evaluated as Bézier segments, and the inputs at the edges: times outside
 * the keys, too few keys, NaN and infinite slopes. Expected values are worked out by hand or by
 * the textbook formula, so they do not depend on the engine's own code.
 */
namespace Rollwerk.Engine.Tests.MathTests;

public class CurveTests
{
    /// <summary>The damage controller's default restore blend: two keys, both weighted.</summary>
    private static Curve SmoothRestore() => new(
        new CurveKey(0f, 0f, -0.8f, -0.8f, 0f, 0.8f),
        new CurveKey(1f, 1f, -1.4f, -1.4f, 0.7f, -0.1f));

    /// <summary>
    /// Keys given only a time and a value have flat slopes. At t = 0.25 that is 0.1875 − 0.03125 =
    /// 0.15625; times outside the keys return the nearest end value.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)] // smooth step: 3t² − 2t³
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void FlatTangents_GiveTheHermiteSmoothStep_ClampedAtBothEnds(float t, float expected)
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void HermiteUsesTheKeysSlopes_AcrossUnevenSegments()
    {
        // The slope is (30 − 10) / (6 − 2) = 5, so time 2.5 gives 10 + 0.5 × 5 = 12.5.
        var line = Curve.Linear(2f, 10f, 6f, 30f);
        Assert.Equal(20f, line.Evaluate(4f), 4);
        Assert.Equal(12.5f, line.Evaluate(2.5f), 4);
        // Three keys, middle one with slope 2 on a 0..2 range: the second segment is h(t) with m0 = 2, m1 = 0.
        var c = new Curve(new CurveKey(0, 0, 0, 0), new CurveKey(1, 1, 2, 2), new CurveKey(3, 2, 0, 0));
        // Time 2 is half way through the segment from 1 to 3. Slopes are per unit of time, so they
        // must be scaled by the segment length dx; the sum is 0.5 + 0.5 + 1 = 2.
        float s = 0.5f, dx = 2f;
        float expected = (2 * s * s * s - 3 * s * s + 1) * 1 + (s * s * s - 2 * s * s + s) * dx * 2 + (-2 * s * s * s + 3 * s * s) * 2;
        Assert.Equal(expected, c.Evaluate(2f), 4);
    }

    [Fact]
    public void WeightedKeys_DefaultRestoreCurve_StartsAt0_EndsAt1_DipsThenOvershoots()
    {
        var c = SmoothRestore();
        Assert.Equal(0f, c.Evaluate(0f), 5);
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(1f, c.Evaluate(1.3f), 5); // past the last key
        float min = float.MaxValue, max = float.MinValue, tMin = 0, tMax = 0;
        // The scan leaves out both end keys, so the extremes found belong to the inside of the
        // segment.
        for (int i = 1; i < 1000; i++)
        {
            float t = i / 1000f, v = c.Evaluate(t);
            if (v < min) { min = v; tMin = t; }
            if (v > max) { max = v; tMax = t; }
        }
        Assert.True(min < -0.01f && tMin < 0.3f, $"dip {min} at {tMin}");
        Assert.True(max > 1.01f && tMax > 0.7f, $"overshoot {max} at {tMax}");
        // Bézier at u = 0.5 with control points (0,0), (0.8,−0.64), (0.3,1.98), (1,1): x = 0.5375, y = 0.6275.
        Assert.Equal(0.6275f, c.Evaluate(0.5375f), 3);
    }

    [Fact]
    public void WeightOfOneThird_IsTheUnweightedHermite()
    {
        var plain = new Curve(new CurveKey(0, 0, 0.5f, 0.5f), new CurveKey(2, 1, -1f, -1f));
        // With weights of 1/3 the inner control points split the time span evenly, so time runs
        // linearly along the Bézier and the two forms agree.
        var weighted = new Curve(new CurveKey(0, 0, 0.5f, 0.5f, 1f / 3f, 1f / 3f), new CurveKey(2, 1, -1f, -1f, 1f / 3f, 1f / 3f));
        for (float t = 0; t <= 2f; t += 0.1f) Assert.Equal(plain.Evaluate(t), weighted.Evaluate(t), 3);
    }

    [Fact]
    public void EdgeInputs_EmptyOneKeyNaNAndSteppedSlopes()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(4f, new Curve(new CurveKey(1, 4)).Evaluate(-9f));
        // NaN falls back to the first key's value instead of spreading into the result.
        Assert.Equal(2f, new Curve(new CurveKey(0, 2), new CurveKey(1, 3)).Evaluate(float.NaN));
        // An infinite slope makes the segment a step: it holds 2 right up to the next key and
        // jumps to 5 on it.
        var stepped = new Curve(new CurveKey(0, 2, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(2f, stepped.Evaluate(0.9f));
        Assert.Equal(5f, stepped.Evaluate(1f));
        var unsorted = new Curve(new CurveKey(1, 1), new CurveKey(0, 0));
        Assert.Equal(0.5f, unsorted.Evaluate(0.5f), 5);
    }

    [Fact]
    public void CopyIsIndependent()
    {
        var a = SmoothRestore();
        var b = a.Copy();
        var keys = b.Keys;
        keys[1].Value = 3f;
        // Assigning the array back makes the edit count whether or not Keys hands out its own
        // storage.
        b.Keys = keys;
        Assert.Equal(1f, a.Evaluate(1f), 5);
        Assert.Equal(3f, b.Evaluate(1f), 5);
    }
}
