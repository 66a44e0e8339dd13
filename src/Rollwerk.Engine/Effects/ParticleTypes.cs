using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>Where an emitter keeps its particles: in the world (they stay behind when the emitter
/// moves) or in the emitter's own frame (they move with it).</summary>
public enum SimulationSpace { Local, World }

/// <summary>How particles and trails are blended over what is behind them.</summary>
public enum ParticleBlendMode { Alpha, Additive }

/// <summary>The volume new particles start in, and the direction they start moving.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's origin, in a random direction.</summary>
    Point,
    /// <summary>From a random point inside a sphere of <c>ShapeRadius</c>, moving outwards.</summary>
    Sphere,
    /// <summary>From a disc of <c>ShapeRadius</c> across the local forward axis, moving forward within
    /// <c>ShapeAngle</c> degrees of it.</summary>
    Cone,
    /// <summary>From a random point of a box of <c>ShapeBoxSize</c>, moving along the local forward axis.</summary>
    Box,
}

/// <summary>A float that is either one constant or, for each particle, a random value between two
/// constants.</summary>
public struct MinMaxFloat
{
    /// <summary>The smaller value (the only value of a constant).</summary>
    public float Min;
    /// <summary>The larger value (equal to <see cref="Min"/> for a constant).</summary>
    public float Max;
    /// <summary>True when each particle draws a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public bool Random;

    public MinMaxFloat(float constant) { Min = Max = constant; Random = false; }

    public MinMaxFloat(float a, float b) { Min = MathF.Min(a, b); Max = MathF.Max(a, b); Random = true; }

    /// <summary>The constant value (the smaller one when random).</summary>
    public readonly float Constant => Min;

    /// <summary>The largest value a particle can get.</summary>
    public readonly float Largest => Random ? Max : Min;

    /// <summary>A value for one particle: <paramref name="t"/> in 0..1 picks between the two constants.</summary>
    public readonly float Pick(float t) => Random ? Min + (Max - Min) * t : Min;

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    public override readonly string ToString() => Random ? $"{Min}..{Max}" : Min.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A number of particles emitted at once, at a time of the emitter's cycle, repeated
/// <see cref="Cycles"/> times every <see cref="Interval"/> seconds.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds after the start of the cycle.</summary>
    public float Time;
    /// <summary>Particles emitted each time.</summary>
    public int Count;
    /// <summary>How often the burst repeats within one cycle (at least 1).</summary>
    public int Cycles;
    /// <summary>Seconds between repeats.</summary>
    public float Interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time; Count = count; Cycles = cycles; Interval = interval;
    }
}

/// <summary>
/// A colour ramp over a particle's life (0 at birth, 1 at death): colour keys and alpha keys, each
/// blended linearly between neighbours and held beyond the first and last keys. Gradients are shared
/// authored data like curves.
/// </summary>
public sealed class ColorGradient
{
    private readonly (float Time, Color Color)[] _colors;
    private readonly (float Time, float Alpha)[] _alphas;

    /// <summary>A gradient from colour and alpha keys (either list may be empty: white, opaque).</summary>
    public ColorGradient((float Time, Color Color)[] colorKeys, (float Time, float Alpha)[] alphaKeys)
    {
        _colors = ((float, Color)[])colorKeys.Clone();
        _alphas = ((float, float)[])alphaKeys.Clone();
        Array.Sort(_colors, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(_alphas, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="a"/> at birth to <paramref name="b"/> at death, alpha included.</summary>
    public static ColorGradient Between(Color a, Color b) =>
        new(new[] { (0f, a.WithAlpha(1)), (1f, b.WithAlpha(1)) }, new[] { (0f, a.A), (1f, b.A) });

    /// <summary>Only the alpha changes: opaque white keyed by <paramref name="alphaKeys"/>.</summary>
    public static ColorGradient Fade(params (float Time, float Alpha)[] alphaKeys) => new(Array.Empty<(float, Color)>(), alphaKeys);

    /// <summary>The colour at <paramref name="t"/> (0..1 over the life).</summary>
    public Color Evaluate(float t)
    {
        Color c = Color.White;
        var ck = _colors;
        if (ck.Length > 0)
        {
            if (t <= ck[0].Time) c = ck[0].Color;
            else if (t >= ck[^1].Time) c = ck[^1].Color;
            else
            {
                int i = 1;
                while (ck[i].Time < t) i++;
                var a = ck[i - 1]; var b = ck[i];
                float span = b.Time - a.Time;
                c = Color.Lerp(a.Color, b.Color, span > 0 ? (t - a.Time) / span : 1f);
            }
        }
        float alpha = 1f;
        var ak = _alphas;
        if (ak.Length > 0)
        {
            if (t <= ak[0].Time) alpha = ak[0].Alpha;
            else if (t >= ak[^1].Time) alpha = ak[^1].Alpha;
            else
            {
                int i = 1;
                while (ak[i].Time < t) i++;
                var a = ak[i - 1]; var b = ak[i];
                float span = b.Time - a.Time;
                alpha = Maths.Lerp(a.Alpha, b.Alpha, span > 0 ? (t - a.Time) / span : 1f);
            }
        }
        c.A *= alpha;
        return c;
    }
}

/// <summary>One live particle. Positions and velocities are in the emitter's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    /// <summary>Seconds it lives.</summary>
    public float Lifetime;
    public float StartSize;
    public Color StartColor;
    /// <summary>Size now (start size × size over lifetime).</summary>
    public float Size;
    /// <summary>Colour now (start colour × colour over lifetime).</summary>
    public Color Color;
    /// <summary>Rotation of the sprite about the view axis, degrees.</summary>
    public float Rotation;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Overrides for <see cref="ParticleEmitter.Emit(in EmitParams, int)"/>: each value that is set replaces
/// what the emitter's own settings would give (multipliers are not applied to set values). Position
/// and velocity are in world space.
/// </summary>
public struct EmitParams
{
    private Vector3 _position, _velocity;
    private float _startSize, _startLifetime;
    private Color _startColor;

    /// <summary>World position of the new particle.</summary>
    public Vector3 Position { readonly get => _position; set { _position = value; HasPosition = true; } }
    /// <summary>World velocity of the new particle.</summary>
    public Vector3 Velocity { readonly get => _velocity; set { _velocity = value; HasVelocity = true; } }
    public float StartSize { readonly get => _startSize; set { _startSize = value; HasStartSize = true; } }
    public float StartLifetime { readonly get => _startLifetime; set { _startLifetime = value; HasStartLifetime = true; } }
    public Color StartColor { readonly get => _startColor; set { _startColor = value; HasStartColor = true; } }

    public bool HasPosition { readonly get; private set; }
    public bool HasVelocity { readonly get; private set; }
    public bool HasStartSize { readonly get; private set; }
    public bool HasStartLifetime { readonly get; private set; }
    public bool HasStartColor { readonly get; private set; }
}

/// <summary>A small, allocation-free random stream (xorshift) owned by one emitter.</summary>
internal struct EffectRandom
{
    private uint _state;

    public EffectRandom(long seed) { _state = (uint)(seed * 2654435761L) | 1u; }

    public uint NextUInt()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>A uniformly distributed unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
