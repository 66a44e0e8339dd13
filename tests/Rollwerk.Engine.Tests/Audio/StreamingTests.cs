/*
 * Checks the ring buffer that carries mixed audio from the mixing thread to its reader, first
 * alone and then fed by a running AudioSystem. Capacities and return values count stereo frames,
 * while the arrays hold two floats per frame.
 */
using System.Numerics;
using Rollwerk.Engine;
using static Rollwerk.Engine.Tests.Audio.AudioFixture;

namespace Rollwerk.Engine.Tests.Audio;

public class StreamingTests
{
    [Fact]
    public void RingBuffer_WrapsAround_AndFillsUnderrunsWithSilence()
    {
        // Each round moves 50 frames through a capacity of 64, so from the second round on the
        // data wraps past the end.
        var ring = new AudioRingBuffer(64);
        var src = new float[100];
        var dst = new float[100];
        float next = 1f;
        float expect = 1f;
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < src.Length; i++) src[i] = next++;
            Assert.Equal(50, ring.Write(src));
            Assert.Equal(50, ring.Read(dst));
            foreach (float x in dst) Assert.Equal(expect++, x);
        }
        Assert.Equal(0, ring.Underruns);
        ring.Write(src.AsSpan(0, 20));
        // The 20 floats written are 10 frames, but 50 are requested: the other 80 floats become
        // silence and one underrun is counted.
        Assert.Equal(10, ring.Read(dst));
        Assert.Equal(1, ring.Underruns);
        Assert.All(dst[20..], x => Assert.Equal(0f, x));
        Assert.Equal(50, ring.LargestRead);
        Assert.Equal(64, ring.Write(new float[200])); // never more than the capacity
    }

    [Fact]
    public void Streaming_MixingThreadKeepsTheRingAhead()
    {
        using var host = new HeadlessHost();
        Listener(Vector3.Zero);
        Source(Sine(100f, 4800));
        host.Step();
        var system = AudioSystem.Current!;
        var ring = system.StartStreaming(latencyFrames: 1024);
        try
        {
            // The deadline keeps a stalled mixing thread from hanging the test; the read below
            // then fails.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (ring.AvailableFrames < 1024 && DateTime.UtcNow < deadline) Thread.Sleep(2);
            var buf = new float[1024 * 2];
            Assert.Equal(1024, ring.Read(buf));
            Assert.True(Rms(buf, 0) > 0.1f);
            Assert.True(system.IsStreaming);
        }
        finally { system.StopStreaming(); }
        Assert.False(system.IsStreaming);
    }
}
