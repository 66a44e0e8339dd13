/*
 * Computes 2D gradient noise: Noise hashes the four corners of the cell around a point through the
 * fixed-seed table P, then blends their Grad values by Fade weights.
 */
namespace Rollwerk.Engine;

/// <summary>Two-dimensional gradient (Perlin) noise with values in about 0..1.</summary>
public static class Perlin
{
    /// <summary>
    /// Holds a shuffle of 0..255 twice over, so the largest index Noise forms, 255 + 255 + 1 = 511,
    /// stays in range.
    /// </summary>
    private static readonly int[] P = BuildPermutation();

    private static int[] BuildPermutation()
    {
        var basePerm = new int[256];
        for (int i = 0; i < 256; i++) basePerm[i] = i;
        var r = new Random(1973);
        for (int i = 255; i > 0; i--) { int j = r.Next(i + 1); (basePerm[i], basePerm[j]) = (basePerm[j], basePerm[i]); }
        var p = new int[512];
        for (int i = 0; i < 512; i++) p[i] = basePerm[i & 255];
        return p;
    }

    /// <summary>Noise at (x, y), smooth, in 0..1 (0.5 at integer lattice points).</summary>
    public static float Noise(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y)) return 0.5f;
        // The mask wraps negatives too: x = -0.25 floors to -1, giving cell 255 with xf = 0.75.
        int xi = (int)MathF.Floor(x) & 255, yi = (int)MathF.Floor(y) & 255;
        float xf = x - MathF.Floor(x), yf = y - MathF.Floor(y);
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v); // −1..1 with these gradients (diagonals reach ±1 at cell centres)
        return Maths.Clamp01(n * 0.5f + 0.5f);
    }

    /// <summary>
    /// Slope and curvature are zero at t = 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The low three hash bits pick the gradient; the offset is zero at the corner itself, so its
    /// contribution there is 0.
    /// </summary>
    private static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
}
