namespace Rollwerk.Game;

/// <summary>Number helpers of the vehicle layer.</summary>
public static class MathExtentions
{
    /// <summary>Wraps <paramref name="value"/> into the closed range [min, max] in steps of
    /// (max − min + 1). An empty range (max below min) gives min.</summary>
    public static int Repeat(int value, int minValue, int maxValue)
    {
        if (maxValue < minValue) return minValue;
        long range = (long)maxValue - minValue + 1;
        long offset = ((long)value - minValue) % range;
        if (offset < 0) offset += range;
        return (int)(minValue + offset);
    }

    /// <summary>Wraps <paramref name="value"/> into the half-open range [min, max) in steps of
    /// (max − min). An empty range (max not above min) or a value that is not finite gives min.</summary>
    public static float Repeat(float value, float minValue, float maxValue)
    {
        if (!(maxValue > minValue) || !float.IsFinite(value) || !float.IsFinite(minValue) || !float.IsFinite(maxValue)) return minValue;
        if (value >= minValue && value < maxValue) return value;
        float range = maxValue - minValue;
        if (!float.IsFinite(range)) return minValue;
        float offset = (value - minValue) % range;
        if (offset < 0f) offset += range;
        float result = minValue + offset;
        // Rounding can land exactly on the excluded end (or just below min): that is the start again.
        return result >= maxValue || result < minValue ? minValue : result;
    }

    public static float Abs(float value) => MathF.Abs(value);

    /// <summary>Absolute value; int.MinValue, which has no positive counterpart, stays as it is.</summary>
    public static int Abs(int value) => value < 0 ? unchecked(-value) : value;

    /// <summary>Limited to [0, 1].</summary>
    public static float Clamp(float value) => Clamp(value, 0f, 1f);

    /// <summary>min when value is below min, otherwise max when above max, otherwise value.</summary>
    public static float Clamp(float value, float minValue, float maxValue)
    {
        if (value < minValue) return minValue;
        if (value > maxValue) return maxValue;
        return value;
    }

    /// <summary>The smaller of |value| and 1.</summary>
    public static float AbsClamp(float value) => MathF.Min(MathF.Abs(value), 1f);

    /// <summary>|value| limited to [min, max] as by <see cref="Clamp(float, float, float)"/>.</summary>
    public static float AbsClamp(float value, float minValue, float maxValue) => Clamp(MathF.Abs(value), minValue, maxValue);

    /// <summary>Nearest integer, a tie going to the even neighbour.</summary>
    public static int ToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>value limited to [0, 1], times 255, rounded as <see cref="ToInt"/>.</summary>
    public static byte ToByte01(float value) => (byte)ToInt(Clamp(value) * 255f);

    public static float ToFloat01(byte value) => value * 0.003921569f;

    /// <summary>value limited to [−1, 1], times 128, plus 128, truncated and capped at 255.</summary>
    public static byte ToByte(float value)
    {
        int v = (int)(Clamp(value, -1f, 1f) * 128f + 128f);
        return (byte)(v > 255 ? 255 : v < 0 ? 0 : v);
    }

    public static float ToFloat(byte value) => (value - 128) * 0.0078125f;
}
