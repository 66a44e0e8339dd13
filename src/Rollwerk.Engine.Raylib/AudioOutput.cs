using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>
/// Plays the engine's mix on the audio device. It opens the device; when there is none, it says so
/// once and the game runs silent (the mixer still exists, nothing renders). Otherwise it opens a
/// 32-bit float stereo stream at the mixer's rate, starts the engine's mixing thread, and the
/// device's callback copies frames out of the ring buffer that thread keeps filled. The callback
/// never allocates and never waits.
/// </summary>
public sealed unsafe class AudioOutput : EngineSystem
{
    private static bool s_reportedUnavailable;
    private static AudioRingBuffer? s_ring;

    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streamOpen;
    private AudioSystem? _audio;

    public AudioOutput()
    {
        _audio = AudioSystem.Current;
        if (_audio is null) return;
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            ReportUnavailable();
            return;
        }
        _deviceOpen = true;
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib_cs.Raylib.LoadAudioStream((uint)_audio.Mixer.SampleRate, 32, 2);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            _deviceOpen = false;
            ReportUnavailable();
            return;
        }
        _streamOpen = true;
        s_ring = _audio.StartStreaming(latencyFrames: 2048);
        Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
        Log.Info($"Audio: streaming {_audio.Mixer.SampleRate} Hz stereo to the device.");
    }

    /// <summary>True when a device is open and the mix is streaming to it.</summary>
    public bool IsPlaying => _streamOpen;

    /// <summary>The ring the device drains while streaming (for diagnostics), else null.</summary>
    public AudioRingBuffer? Ring => _streamOpen ? s_ring : null;

    private static void ReportUnavailable()
    {
        if (s_reportedUnavailable) return;
        s_reportedUnavailable = true;
        Log.Warning("Audio device unavailable: the game runs silent");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)Math.Min(frames, 1u << 24) * 2);
        try
        {
            var ring = s_ring;
            if (ring is null) output.Clear();
            else ring.Read(output);
        }
        catch
        {
            output.Clear(); // an exception must never cross into the device thread
        }
    }

    public override void Shutdown()
    {
        s_ring = null;
        if (_streamOpen)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            _streamOpen = false;
        }
        _audio?.StopStreaming();
        _audio = null;
        if (_deviceOpen)
        {
            Raylib_cs.Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
