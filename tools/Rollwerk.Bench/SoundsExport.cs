/*
 * Builds each catalogue clip under a stopwatch, reads its samples into one array, takes peak and
 * RMS from that array, then passes it to WriteWav, which writes a PCM header followed by the
 * samples.
 */
using Rollwerk.Content.Sounds;
using Rollwerk.Engine;

namespace Rollwerk.Bench;

/// <summary>Writes every synthesized clip as a 16-bit WAV file (loops twice over, to hear the seam),
/// and prints the build time, length, peak and RMS of each.</summary>
[Scenario("sounds", "builds every synthesized clip (build time, level) and writes them as WAV files")]
public static class SoundsExport
{
    public static int Run(string[] args)
    {
        string dir = args.Length > 0 ? args[0] : Path.Combine(Path.GetTempPath(), "rollwerk-sounds");
        Directory.CreateDirectory(dir);
        foreach (var info in SoundLibrary.Catalog)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var clip = info.Build();
            sw.Stop();
            var data = new float[clip.Samples * clip.Channels];
            clip.GetData(data);
            float peak = 0; double sum = 0;
            // Squares are widened to double so that a long clip's sum doesn't lose small terms to
            // float rounding.
            foreach (float x in data) { peak = MathF.Max(peak, MathF.Abs(x)); sum += x * (double)x; }
            // Repeats lengthen only the file; the printed length and levels describe a single
            // pass.
            int repeats = info.Loop ? 2 : 1;
            string path = Path.Combine(dir, info.Name + ".wav");
            WriteWav(path, data, clip.Channels, clip.Frequency, repeats);
            Console.WriteLine($"{info.Name,-22} {(info.Loop ? "loop" : "once"),-5} {clip.Length,6:F2} s  peak {peak:F3}  rms {Math.Sqrt(sum / data.Length):F3}  built in {sw.ElapsedMilliseconds} ms");
        }
        Console.WriteLine($"written to {dir}");
        return 0;
    }

    private static void WriteWav(string path, float[] data, int channels, int rate, int repeats)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Counts values across all channels: 1,000 stereo frames written twice give 4,000 values,
        // 8,000 data bytes and a RIFF size of 8,036.
        int samples = data.Length * repeats;
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The short casts pick the two-byte Write overload; an int there would shift every later
        // header field.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        // Clamping before the cast prevents wrap-around: 1.2 scales to 39,320 and is stored as
        // 32,767.
        for (int r = 0; r < repeats; r++)
            foreach (float x in data) w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f));
    }
}
