/*
 * Shapes audio one sample at a time with small recursive filters that carry state from call to
 * call, so samples must arrive in order and each stream needs its own filter. Biquad setters turn
 * a frequency and Q into coefficients through Prepare and Set, and Process then applies them.
 * ResonatorBank runs several band passes on the same input and sums them. The other filters are
 * mutable structs: a copy continues with separate state, and calling Process through a readonly
 * field would lose the update.
 */
namespace Rollwerk.Content.Sounds;

/// <summary>A second-order filter (the usual cookbook designs), transposed direct form II. Its
/// coefficients can be changed while it runs, for sweeps.</summary>
public struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _z1, _z2;

    public static Biquad LowPass(float freq, float q, int rate) { var f = new Biquad(); f.SetLowPass(freq, q, rate); return f; }
    public static Biquad HighPass(float freq, float q, int rate) { var f = new Biquad(); f.SetHighPass(freq, q, rate); return f; }
    /// <summary>Band pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(float freq, float q, int rate) { var f = new Biquad(); f.SetBandPass(freq, q, rate); return f; }
    public static Biquad Peak(float freq, float q, float gainDb, int rate) { var f = new Biquad(); f.SetPeak(freq, q, gainDb, rate); return f; }

    private static (float cos, float alpha) Prepare(float freq, float q, int rate)
    {
        // Staying below half the sample rate keeps the sine, and so alpha, positive, which keeps
        // the later division by 1 + alpha away from zero. At 48000 Hz a request for 30000 Hz
        // becomes 23520 Hz.
        float f = Math.Clamp(freq, 5f, rate * 0.49f);
        float w = 2f * MathF.PI * f / rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * MathF.Max(q, 0.05f)));
    }

    public void SetLowPass(float freq, float q, int rate)
    {
        var (c, a) = Prepare(freq, q, rate);
        Set((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public void SetHighPass(float freq, float q, int rate)
    {
        var (c, a) = Prepare(freq, q, rate);
        Set((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public void SetBandPass(float freq, float q, int rate)
    {
        var (c, a) = Prepare(freq, q, rate);
        Set(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public void SetPeak(float freq, float q, float gainDb, int rate)
    {
        var (c, a) = Prepare(freq, q, rate);
        // The square root of the linear gain, since the centre gain works out as A * A: +6 dB
        // gives A of about 1.41 and a gain of about 2.
        float A = MathF.Pow(10f, gainDb / 40f);
        Set(1 + a * A, -2 * c, 1 - a * A, 1 + a / A, -2 * c, 1 - a / A);
    }

    private void Set(float b0, float b1, float b2, float a0, float a1, float a2)
    {
        // Leaves _z1 and _z2 alone, so a sweep continues from the current state instead of
        // restarting from silence.
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0; _a1 = a1 / a0; _a2 = a2 / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        // Must run before _z2 is overwritten, because it needs the value from the previous sample.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }
}

/// <summary>A first-order low pass; <see cref="HighPass"/> gives its complement.</summary>
public struct OnePole
{
    private float _a;
    /// <summary>
    /// Shared by Process and HighPass, so calling both for one sample advances the filter twice.
    /// </summary>
    private float _y;

    public OnePole(float freq, int rate) { _a = 0; _y = 0; SetFrequency(freq, rate); }

    public void SetFrequency(float freq, int rate) => _a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(freq, 0.01f) / rate);

    /// <summary>Low-passed sample.</summary>
    public float Process(float x) { _y += _a * (x - _y); return _y; }

    /// <summary>High-passed sample (input minus the low pass).</summary>
    public float HighPass(float x) => x - Process(x);
}

/// <summary>Removes DC (a gentle high pass at about 20 Hz).</summary>
public struct DcBlocker
{
    private float _x1, _y1;
    private readonly float _r;

    /// <summary>
    /// At 48000 Hz and 20 Hz this is about 0.9974; nearer 1 means a lower cutoff and slower
    /// settling.
    /// </summary>
    public DcBlocker(int rate, float freq = 20f) { _x1 = 0; _y1 = 0; _r = 1f - 2f * MathF.PI * freq / rate; }

    public float Process(float x)
    {
        float y = x - _x1 + _r * _y1;
        _x1 = x; _y1 = y;
        return y;
    }
}

/// <summary>A bank of band-pass resonators in parallel (modes of a panel, a pipe or a bar).</summary>
public sealed class ResonatorBank
{
    private readonly Biquad[] _filters;
    private readonly float[] _gains;

    public ResonatorBank(int rate, params (float freq, float q, float gain)[] modes)
    {
        _filters = new Biquad[modes.Length];
        _gains = new float[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            _filters[i] = Biquad.BandPass(modes[i].freq, modes[i].q, rate);
            _gains[i] = modes[i].gain;
        }
    }

    public float Process(float x)
    {
        float y = 0f;
        // Calls Process on the array element itself; a local copy would discard the updated state.
        for (int i = 0; i < _filters.Length; i++) y += _filters[i].Process(x) * _gains[i];
        return y;
    }
}
