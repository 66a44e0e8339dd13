namespace Rollwerk.Engine;

/// <summary>The engine's one global random stream (seeded; reseeded by <see cref="EngineLoop.Reset"/>).</summary>
public static class Rng
{
    private static Random _r = new(12345);

    public static void Seed(int seed) => _r = new Random(seed);

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => (float)(_r.Next(0, 16777217) / 16777216.0);

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform int in [min, max), the upper end excluded; min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _r.Next(min, max);
}
