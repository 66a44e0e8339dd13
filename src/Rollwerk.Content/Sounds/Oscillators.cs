namespace Rollwerk.Content.Sounds;

/// <summary>Waveforms of <see cref="Oscillator"/>.</summary>
public enum Waveform { Sine, Triangle, Saw, Square }

/// <summary>A phase-accumulating oscillator; saw and square are band-limited with polyBLEP corrections.</summary>
public struct Oscillator
{
    private double _phase;
    private readonly int _rate;
    public Waveform Shape;

    public Oscillator(Waveform shape, int rate, double phase = 0) { Shape = shape; _rate = rate; _phase = phase - Math.Floor(phase); }

    public double Phase => _phase;

    /// <summary>The next sample at <paramref name="freq"/> Hz.</summary>
    public float Next(float freq)
    {
        double dt = freq / _rate;
        double p = _phase;
        float y;
        switch (Shape)
        {
            case Waveform.Sine: y = MathF.Sin((float)(2 * Math.PI * p)); break;
            case Waveform.Triangle: y = (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p); break;
            case Waveform.Saw: y = (float)(2 * p - 1 - Blep(p, dt)); break;
            default:
                y = (p < 0.5 ? 1f : -1f) + (float)(Blep(p, dt) - Blep((p + 0.5) % 1.0, dt));
                break;
        }
        _phase = p + dt;
        if (_phase >= 1) _phase -= Math.Floor(_phase);
        return y;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Noise colours.</summary>
public enum NoiseColor { White, Pink, Brown }

/// <summary>A deterministic noise generator: white, pink (−3 dB per octave) or brown (−6 dB per octave).</summary>
public struct Noise
{
    private SynthRandom _rng;
    private readonly NoiseColor _color;
    private float _b0, _b1, _b2, _b3, _b4, _b5, _b6;

    public Noise(NoiseColor color, ulong seed) { this = default; _color = color; _rng = new SynthRandom(seed); }

    public float Next()
    {
        float w = _rng.Bipolar();
        switch (_color)
        {
            case NoiseColor.Pink:
                _b0 = 0.99886f * _b0 + w * 0.0555179f;
                _b1 = 0.99332f * _b1 + w * 0.0750759f;
                _b2 = 0.96900f * _b2 + w * 0.1538520f;
                _b3 = 0.86650f * _b3 + w * 0.3104856f;
                _b4 = 0.55000f * _b4 + w * 0.5329522f;
                _b5 = -0.7616f * _b5 - w * 0.0168980f;
                float pink = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362f;
                _b6 = w * 0.115926f;
                return pink * 0.11f;
            case NoiseColor.Brown:
                _b0 = (_b0 + 0.02f * w) / 1.02f;
                return _b0 * 3.5f;
            default:
                return w;
        }
    }

    /// <summary>Fills a buffer; played in a loop, it is seamless by construction.</summary>
    public static float[] Buffer(NoiseColor color, int frames, ulong seed)
    {
        var n = new Noise(color, seed);
        var buf = new float[frames];
        // Run in once so the coloured states have settled, then record.
        for (int i = 0; i < 4096; i++) n.Next();
        for (int i = 0; i < frames; i++) buf[i] = n.Next();
        return buf;
    }
}
