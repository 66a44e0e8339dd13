namespace Rollwerk.Content.Sounds;

/// <summary>A small deterministic random source (xorshift64*, seeded through splitmix64): the same
/// seed always builds the same sound.</summary>
public struct SynthRandom
{
    private ulong _state;

    public SynthRandom(ulong seed)
    {
        ulong z = seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        _state = (z ^ (z >> 31)) | 1UL;
    }

    public ulong NextULong()
    {
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>Uniform in [−1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    /// <summary>Uniform in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * Next();

    /// <summary>Uniform integer in [0, n).</summary>
    public int Below(int n) => (int)((NextULong() >> 33) % (ulong)n);

    /// <summary>Exponentially distributed with the given mean.</summary>
    public float Exponential(float mean) => -mean * MathF.Log(1f - Next() * 0.999999f);

    /// <summary>Standard normal (Box–Muller).</summary>
    public float Gaussian()
    {
        float u = MathF.Max(Next(), 1e-7f), v = Next();
        return MathF.Sqrt(-2f * MathF.Log(u)) * MathF.Cos(2f * MathF.PI * v);
    }
}
