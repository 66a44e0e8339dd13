using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>
/// The software mixer: renders interleaved stereo float frames at <see cref="SampleRate"/> from the
/// latest snapshot of the sources and the listener that <see cref="AudioSystem"/> publishes each frame.
/// <list type="bullet">
/// <item>Pitch by resampling with linear interpolation; the read position is fractional, loops wrap
/// with interpolation across the seam.</item>
/// <item>Positioned sources: inverse-distance attenuation between the source's min and max distance,
/// equal-power panning by the listener's right (+x of its transform); the spatial blend crossfades
/// between plain stereo and positioned.</item>
/// <item>Gain changes ramp over one chunk of <see cref="ChunkFrames"/> frames; stopped or restarted
/// sounds fade out over a chunk instead of clicking.</item>
/// <item>Global pause fades the master out over a chunk and then holds every voice in place.</item>
/// <item>One-shots play on a fixed pool of <see cref="MaxOneShots"/> voices (the oldest is replaced
/// when all are busy).</item>
/// <item>A soft limiter (instant attack, slow release, soft knee from 0.7) keeps the sum below 0.98.</item>
/// <item>The master gain fades in over the first chunk after a listener appears.</item>
/// </list>
/// <see cref="Render"/> allocates nothing in steady state (the per-source state grows only when the
/// number of sources reaches a new high) and must be called from one thread at a time.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames per internal processing chunk (gain ramps and pause fades last one chunk).</summary>
    public const int ChunkFrames = 128;

    /// <summary>Voices for one-shots and fading tails.</summary>
    public const int MaxOneShots = 64;

    private const float Silent = 1e-6f;
    private const float Knee = 0.7f;
    private const float Ceiling = 0.98f;

    private struct Voice
    {
        public long Serial;
        public int PlaySerial;
        public int StopSerial;
        public bool Active;
        public bool Fresh;
        public bool Loop;
        public AudioClip? Clip;
        public double Pos;
        public double Step;
        public float G2, GL, GR;
        // one-shot pool only
        public bool InUse;
        public bool Orphan;
        public int Slot;
        public float Scale;
        public long Order;
    }

    private readonly SnapshotExchange _exchange;
    private readonly SpscQueue<OneShotRequest> _queue;
    private Voice[] _voices = new Voice[64];
    private readonly Voice[] _shots = new Voice[MaxOneShots];
    private readonly float[] _mix = new float[ChunkFrames * 2];
    private readonly float _release;
    private float _master;
    private float _envelope;
    private long _shotOrder;

    internal AudioMixer(int sampleRate, SnapshotExchange exchange, SpscQueue<OneShotRequest> queue)
    {
        SampleRate = sampleRate;
        _exchange = exchange;
        _queue = queue;
        _release = MathF.Exp(-1f / (0.2f * sampleRate));
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Frames rendered so far.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>Voices (sources and one-shots) that produced sound in the last chunk.</summary>
    public int AudibleVoices { get; private set; }

    /// <summary>Renders <c>output.Length / 2</c> interleaved stereo frames from the newest snapshot.</summary>
    public void Render(Span<float> output)
    {
        _exchange.TryAcquire();
        var snap = _exchange.Read;
        if (_voices.Length < snap.Count)
        {
            int size = _voices.Length;
            while (size < snap.Count) size *= 2;
            Array.Resize(ref _voices, size);
        }
        StartOneShots(snap);

        int frames = output.Length / 2;
        for (int done = 0; done < frames;)
        {
            int n = Math.Min(ChunkFrames, frames - done);
            RenderChunk(snap, output.Slice(done * 2, n * 2), n);
            done += n;
        }
        if ((output.Length & 1) != 0) output[^1] = 0f;
        RenderedFrames += frames;
    }

    private void StartOneShots(MixSnapshot snap)
    {
        while (_queue.TryPeek(out var r))
        {
            if (r.Sequence > snap.Sequence) break; // its source is not in this snapshot yet
            _queue.Dequeue();
            if (r.Slot < 0 || r.Slot >= snap.Count || snap.Voices[r.Slot].Serial != r.Serial) continue;
            ref var v = ref _shots[FreeShot()];
            v = default;
            v.InUse = true;
            v.Slot = r.Slot;
            v.Serial = r.Serial;
            v.StopSerial = r.StopSerial;
            v.Clip = r.Clip;
            v.Scale = r.VolumeScale;
            v.Fresh = true;
            v.Order = ++_shotOrder;
        }
    }

    private int FreeShot()
    {
        int oldest = 0;
        long oldestOrder = long.MaxValue;
        for (int i = 0; i < _shots.Length; i++)
        {
            ref var s = ref _shots[i];
            if (!s.InUse) return i;
            long order = s.Orphan ? long.MinValue : s.Order; // a fading tail goes first
            if (order < oldestOrder) { oldestOrder = order; oldest = i; }
        }
        return oldest;
    }

    private void Orphan(ref Voice v)
    {
        if (v.Clip is null || (v.G2 == 0f && v.GL == 0f && v.GR == 0f)) return;
        for (int i = 0; i < _shots.Length; i++)
        {
            ref var s = ref _shots[i];
            if (s.InUse) continue;
            s = v;
            s.InUse = true;
            s.Orphan = true;
            s.Fresh = false;
            return;
        }
    }

    private void RenderChunk(MixSnapshot snap, Span<float> output, int n)
    {
        float masterTarget = snap.Paused || !snap.HasListener ? 0f : snap.MasterVolume;
        if (snap.Paused && _master <= 0f)
        {
            output.Clear(); // held: nothing advances while paused
            AudibleVoices = 0;
            return;
        }
        bool audible = masterTarget > 0f || _master > 0f;
        var mix = _mix.AsSpan(0, n * 2);
        mix.Clear();
        int audibleVoices = 0;

        var voices = snap.Voices;
        for (int i = 0; i < snap.Count; i++)
        {
            ref var p = ref voices[i];
            ref var v = ref _voices[i];
            if (p.Serial != v.Serial)
            {
                if (v.Active) Orphan(ref v);
                v = default;
                v.Serial = p.Serial;
            }
            if (p.Serial == 0) continue;
            if (p.PlaySerial != v.PlaySerial)
            {
                if (v.Active) Orphan(ref v);
                v.PlaySerial = p.PlaySerial;
                v.Active = p.Playing && p.Clip is not null;
                v.Clip = p.Clip;
                v.Pos = p.StartFrame;
                v.Fresh = true;
                v.G2 = v.GL = v.GR = 0f;
            }
            if (!v.Active) continue;
            bool stopping = !p.Playing || !ReferenceEquals(p.Clip, v.Clip);
            if (p.Paused && !stopping) continue;
            float t2 = 0f, tl = 0f, tr = 0f;
            if (!stopping) Gains(in p, 1f, snap, out t2, out tl, out tr);
            v.Loop = p.Loop;
            v.Step = stopping ? v.Step : p.Pitch * (double)v.Clip!.Frequency / SampleRate;
            if (v.Fresh) { v.G2 = t2; v.GL = tl; v.GR = tr; v.Fresh = false; }
            if (Mix(ref v, mix, n, t2, tl, tr, audible)) audibleVoices++;
            if (v.Pos < 0 || stopping) v.Active = false;
        }

        for (int i = 0; i < _shots.Length; i++)
        {
            ref var s = ref _shots[i];
            if (!s.InUse) continue;
            if (s.Orphan)
            {
                if (Mix(ref s, mix, n, 0f, 0f, 0f, audible)) audibleVoices++;
                s.InUse = false;
                continue;
            }
            bool parentOk = s.Slot < snap.Count && voices[s.Slot].Serial == s.Serial;
            bool stopping = !parentOk || voices[s.Slot].StopSerial != s.StopSerial;
            float t2 = 0f, tl = 0f, tr = 0f;
            if (!stopping)
            {
                ref var p = ref voices[s.Slot];
                if (p.Paused) continue;
                Gains(in p, s.Scale, snap, out t2, out tl, out tr);
                s.Step = p.Pitch * (double)s.Clip!.Frequency / SampleRate;
            }
            if (s.Fresh)
            {
                if (stopping) { s.InUse = false; continue; }
                s.G2 = t2; s.GL = tl; s.GR = tr; s.Fresh = false;
            }
            if (Mix(ref s, mix, n, t2, tl, tr, audible)) audibleVoices++;
            if (s.Pos < 0 || stopping) s.InUse = false;
        }
        AudibleVoices = audibleVoices;

        // Master gain ramp and soft limiter.
        float m = _master;
        float dm = (masterTarget - m) / n;
        float env = _envelope;
        float release = _release;
        for (int i = 0; i < n; i++)
        {
            m += dm;
            float l = mix[2 * i] * m;
            float r = mix[2 * i + 1] * m;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            env = peak > env ? peak : env * release;
            if (env > Knee)
            {
                float sat = Knee + (Ceiling - Knee) * MathF.Tanh((env - Knee) / (Ceiling - Knee));
                float g = sat / env;
                l *= g;
                r *= g;
            }
            output[2 * i] = l;
            output[2 * i + 1] = r;
        }
        if (env < 1e-9f) env = 0f;
        _envelope = env;
        _master = masterTarget;
    }

    /// <summary>Target gains: plain-stereo part <paramref name="g2"/> and positioned left/right parts.</summary>
    private static void Gains(in VoiceParams p, float scale, MixSnapshot snap, out float g2, out float gl, out float gr)
    {
        float volume = p.Volume * scale;
        float blend = p.SpatialBlend;
        g2 = volume * (1f - blend);
        gl = gr = 0f;
        if (blend <= 0f || !snap.HasListener) return;
        Vector3 d = p.Position - snap.ListenerPosition;
        float dist = d.Length();
        float attenuation = dist <= p.MinDistance ? 1f : p.MinDistance / MathF.Min(dist, p.MaxDistance);
        float pan = 0f;
        if (dist > 1e-4f)
        {
            pan = Vector3.Dot(d, snap.ListenerRight) / dist;
            pan *= MathF.Min(1f, dist / 0.25f); // a sound at the listener's head is centred
            pan = Math.Clamp(pan, -1f, 1f);
        }
        // Equal power: L² + R² stays 2, as for a centred plain-stereo sound.
        float theta = (pan + 1f) * (MathF.PI / 4f);
        float g3 = volume * blend * attenuation * MathF.Sqrt(2f);
        gl = g3 * MathF.Cos(theta);
        gr = g3 * MathF.Sin(theta);
    }

    /// <summary>Adds one chunk of a voice into <paramref name="mix"/>, ramping its gains to the targets.
    /// Returns true when it made sound. A non-looping voice that reaches its end gets a negative position.</summary>
    private static unsafe bool Mix(ref Voice v, Span<float> mix, int n, float t2, float tl, float tr, bool audible)
    {
        var clip = v.Clip!;
        float[] data = clip.Data;
        int frames = clip.Samples;
        bool loop = v.Loop;
        double step = v.Step;
        double pos = v.Pos;
        float a2 = v.G2, al = v.GL, ar = v.GR;
        v.G2 = t2; v.GL = tl; v.GR = tr;
        if (step <= 0.0) return false; // pitch 0: a silent hold

        float loudest = MathF.Max(MathF.Max(MathF.Abs(a2) + MathF.Abs(al) + MathF.Abs(ar), MathF.Abs(t2) + MathF.Abs(tl) + MathF.Abs(tr)), 0f);
        if (!audible || loudest < Silent)
        {
            pos += step * n;
            if (pos >= frames)
            {
                if (!loop) { v.Pos = -1; return false; }
                pos %= frames;
            }
            v.Pos = pos;
            return false;
        }

        float inv = 1f / n;
        float d2 = (t2 - a2) * inv, dl = (tl - al) * inv, dr = (tr - ar) * inv;
        bool stereo = clip.Channels == 2;
        fixed (float* d = data)
        fixed (float* m = mix)
        {
            int i = 0;
            while (i < n)
            {
                if (pos >= frames)
                {
                    if (!loop) { v.Pos = -1; return true; }
                    pos %= frames;
                }
                // A run of frames whose right-hand neighbour is inside the clip: no wrap checks needed.
                double room = (frames - 1 - pos) / step;
                int run = room <= 0 ? 0 : (int)Math.Min(n - i, Math.Ceiling(room));
                if (run == 0)
                {
                    // The last frame: interpolate towards the first (loop) or towards silence.
                    int i0 = (int)pos;
                    float f = (float)(pos - i0);
                    if (!stereo)
                    {
                        float s0 = d[i0], s1 = loop ? d[0] : 0f;
                        float x = s0 + (s1 - s0) * f;
                        m[2 * i] += x * (a2 + al);
                        m[2 * i + 1] += x * (a2 + ar);
                    }
                    else
                    {
                        float l0 = d[2 * i0], r0 = d[2 * i0 + 1];
                        float l1 = loop ? d[0] : 0f, r1 = loop ? d[1] : 0f;
                        float sl = l0 + (l1 - l0) * f, sr = r0 + (r1 - r0) * f;
                        float mono = 0.5f * (sl + sr);
                        m[2 * i] += sl * a2 + mono * al;
                        m[2 * i + 1] += sr * a2 + mono * ar;
                    }
                    a2 += d2; al += dl; ar += dr;
                    pos += step;
                    i++;
                    continue;
                }
                int endRun = i + run;
                if (!stereo)
                {
                    for (; i < endRun; i++)
                    {
                        int i0 = (int)pos;
                        float f = (float)(pos - i0);
                        float s0 = d[i0];
                        float x = s0 + (d[i0 + 1] - s0) * f;
                        m[2 * i] += x * (a2 + al);
                        m[2 * i + 1] += x * (a2 + ar);
                        a2 += d2; al += dl; ar += dr;
                        pos += step;
                    }
                }
                else
                {
                    for (; i < endRun; i++)
                    {
                        int i0 = (int)pos;
                        float f = (float)(pos - i0);
                        float* p0 = d + 2 * i0;
                        float sl = p0[0] + (p0[2] - p0[0]) * f;
                        float sr = p0[1] + (p0[3] - p0[1]) * f;
                        float mono = 0.5f * (sl + sr);
                        m[2 * i] += sl * a2 + mono * al;
                        m[2 * i + 1] += sr * a2 + mono * ar;
                        a2 += d2; al += dl; ar += dr;
                        pos += step;
                    }
                }
            }
        }
        if (pos >= frames)
        {
            if (!loop) { v.Pos = -1; return true; }
            pos %= frames;
        }
        v.Pos = pos;
        return true;
    }
}
