/*
 * Pins down the numeric edge cases of MathExtentions: wrapping, clamping, rounding and the mapping
 * between floats and bytes. Most cases are rows of input and expected output passed straight to
 * one static method, so no state is shared and order does not matter. The float version of Repeat
 * is also compared with a plain add-and-subtract loop on pseudo-random values.
 */
namespace Rollwerk.Game.Tests.Utils;

public class MathExtentionsTests
{
    /// <summary>
    /// A closed range holds max - min + 1 values, so 7 in 0..2 becomes 7 - 2 × 3 = 1. From
    /// int.MinValue to int.MaxValue that count is 2^32, which does not fit an int.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 2, 0)]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(7, 0, 2, 1)]
    [InlineData(2, 0, 2, 2)]     // max is included
    [InlineData(0, 0, 0, 0)]     // a one-value range
    [InlineData(-7, -3, 3, 0)]
    [InlineData(5, 5, 4, 5)]     // empty range: min
    [InlineData(9, 3, -10, 3)]
    [InlineData(int.MaxValue, 0, 2, 1)]   // 2147483647 = 3 × 715827882 + 1
    [InlineData(int.MinValue, 0, 2, 1)]   // −2147483648 ≡ 1 (mod 3)
    [InlineData(0, int.MinValue, int.MaxValue, 0)]
    public void Repeat_Int_WrapsIntoTheClosedRange(int value, int min, int max, int expected) =>
        Assert.Equal(expected, MathExtentions.Repeat(value, min, max));

    /// <summary>
    /// The width is max - min here, so max itself wraps to min. NaN or an infinity in the value, or
    /// NaN as a bound, gives min.
    /// </summary>
    [Theory]
    [InlineData(370f, 0f, 360f, 10f)]
    [InlineData(360f, 0f, 360f, 0f)]      // max is excluded
    [InlineData(-10f, 0f, 360f, 350f)]
    [InlineData(-720f, 0f, 360f, 0f)]
    [InlineData(1e9f, 0f, 360f, 280f)]    // 1e9 = 2777777 × 360 + 280, without looping a million times
    [InlineData(-1e-8f, 0f, 360f, 0f)]    // −1e-8 + 360 rounds to 360, which wraps to 0
    [InlineData(5f, 2f, 2f, 2f)]          // empty range: min
    [InlineData(5f, 3f, 1f, 3f)]
    [InlineData(float.NaN, 1f, 2f, 1f)]
    [InlineData(float.PositiveInfinity, 1f, 2f, 1f)]
    [InlineData(float.NegativeInfinity, 1f, 2f, 1f)]
    [InlineData(1.5f, 1f, float.NaN, 1f)]
    public void Repeat_Float_WrapsIntoTheHalfOpenRange(float value, float min, float max, float expected) =>
        Assert.Equal(expected, MathExtentions.Repeat(value, min, max), 3);

    [Fact]
    public void Repeat_Float_AgreesWithStepwiseWrappingOnOrdinaryValues()
    {
        // The fixed seed repeats the same values on one runtime. Ranges are 0.5 to 10.5 wide and
        // values lie within ±100, which keeps the loops short.
        var rng = new Random(11);
        for (int i = 0; i < 2000; i++)
        {
            float min = rng.NextSingle() * 20 - 10, max = min + 0.5f + rng.NextSingle() * 10, v = rng.NextSingle() * 200 - 100;
            float loop = v;
            while (loop < min) loop += max - min;
            while (loop >= max) loop -= max - min;
            float r = MathExtentions.Repeat(v, min, max);
            Assert.InRange(r, min, max);
            // InRange accepts max as well, so the open upper end needs its own check.
            Assert.True(r < max);
            // Near a boundary, rounding can put one result just above min and the other just below
            // max. A difference of one full width therefore counts as agreement.
            Assert.True(MathF.Abs(r - loop) < 1e-3f || MathF.Abs(MathF.Abs(r - loop) - (max - min)) < 1e-3f, $"{v} in [{min},{max}): {r} vs {loop}");
        }
    }

    /// <summary>
    /// With min 3 and max 1, the value 2 is below min and returns 3 without being held to max.
    /// Testing max first would return 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 3f, 1f, 1f)]   // min and max swapped: value above max gives max
    [InlineData(2f, 3f, 1f, 3f)]   // value below min gives min
    [InlineData(0.5f, 0f, 1f, 0.5f)]
    [InlineData(-1f, 0f, 1f, 0f)]
    public void Clamp_TestsMinFirstThenMax(float v, float min, float max, float expected) =>
        Assert.Equal(expected, MathExtentions.Clamp(v, min, max));

    [Theory]
    [InlineData(-0.4f, 0.4f)]
    [InlineData(-7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void AbsClamp_LimitsTheMagnitudeToOne(float v, float expected) => Assert.Equal(expected, MathExtentions.AbsClamp(v), 6);

    [Fact]
    public void AbsClamp_WithRange_AndAbs()
    {
        // The sign is dropped before the limits apply: -5 becomes 5 and then 2.
        Assert.Equal(2f, MathExtentions.AbsClamp(-5f, 1f, 2f));
        Assert.Equal(1f, MathExtentions.AbsClamp(0.1f, 1f, 2f));
        Assert.Equal(3, MathExtentions.Abs(-3));
        // int.MinValue has no positive counterpart in an int, so it comes back unchanged and still
        // negative.
        Assert.Equal(int.MinValue, MathExtentions.Abs(int.MinValue)); // no overflow exception
        Assert.Equal(2.5f, MathExtentions.Abs(-2.5f));
        // Without limits, Clamp uses 0 to 1.
        Assert.Equal(0.5f, MathExtentions.Clamp(0.5f));
        Assert.Equal(1f, MathExtentions.Clamp(3f));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(-3.6f, -4)]
    public void ToInt_RoundsTiesToEven(float v, int expected) => Assert.Equal(expected, MathExtentions.ToInt(v));

    [Theory]
    [InlineData(-1f, 0)]
    [InlineData(0f, 128)]
    [InlineData(1f, 255)]
    [InlineData(5f, 255)]
    [InlineData(-0.5f, 64)]
    [InlineData(0.999f, 255)]
    public void ToByte_MapsMinusOneToOne(float v, byte expected) => Assert.Equal(expected, MathExtentions.ToByte(v));

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]  // 127.5 ties to even: 128
    [InlineData(-3f, 0)]
    [InlineData(9f, 255)]
    public void ToByte01_RoundsAsToInt(float v, byte expected) => Assert.Equal(expected, MathExtentions.ToByte01(v));

    [Fact]
    public void ByteToFloat_UseTheStatedFactors()
    {
        // 255 × 0.003921569f rounds to exactly 1 in 32-bit floats.
        Assert.Equal(255 * 0.003921569f, MathExtentions.ToFloat01(255));
        Assert.Equal(1f, MathExtentions.ToFloat01(255));
        Assert.Equal(0f, MathExtentions.ToFloat01(0));
        Assert.Equal(-1f, MathExtentions.ToFloat(0));
        // Zero sits at byte 128 and a step is 1/128, so 255 gives 127/128. A 1 sent through ToByte
        // and back therefore returns as 0.9921875.
        Assert.Equal(0f, MathExtentions.ToFloat(128));
        Assert.Equal(0.9921875f, MathExtentions.ToFloat(255));
    }
}
