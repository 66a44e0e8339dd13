namespace Rollwerk.Content.Sounds;

/// <summary>Amplitude shapes over time (seconds).</summary>
public static class Envelope
{
    /// <summary>Exponential decay with time constant <paramref name="tau"/>; 0 before t = 0.</summary>
    public static float Decay(float t, float tau) => t < 0f ? 0f : MathF.Exp(-t / tau);

    /// <summary>A linear attack of <paramref name="attack"/> seconds, then exponential decay.</summary>
    public static float AttackDecay(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, decay to the sustain level, sustain until <paramref name="gate"/>, release.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f + (sustain - 1f) * ((t - attack) / decay);
        else level = sustain;
        if (t <= gate) return level;
        float atGate = Adsr(gate, attack, decay, sustain, release, gate);
        return MathF.Max(0f, atGate * (1f - (t - gate) / release));
    }

    /// <summary>A smooth bump (raised cosine) centred at <paramref name="centre"/> of total width <paramref name="width"/>.</summary>
    public static float Bump(float t, float centre, float width)
    {
        float x = (t - centre) / width * 2f;
        return MathF.Abs(x) >= 1f ? 0f : 0.5f + 0.5f * MathF.Cos(MathF.PI * x);
    }
}

/// <summary>Memoryless waveshapers.</summary>
public static class Shaper
{
    /// <summary>tanh saturation, normalised so that ±1 in gives ±1 out.</summary>
    public static float Tanh(float x, float drive) => drive <= 0f ? x : MathF.Tanh(x * drive) / MathF.Tanh(drive);

    /// <summary>Cubic soft clip: linear near 0, flat at ±1 beyond ±1.5.</summary>
    public static float SoftClip(float x)
    {
        x = Math.Clamp(x, -1.5f, 1.5f);
        return x - x * x * x * (4f / 27f);
    }

    /// <summary>Asymmetric saturation (even harmonics, like a hard-working exhaust).</summary>
    public static float Asymmetric(float x, float drive, float bias)
        => (MathF.Tanh((x + bias) * drive) - MathF.Tanh(bias * drive)) / MathF.Max(1e-3f, MathF.Tanh(drive));
}
