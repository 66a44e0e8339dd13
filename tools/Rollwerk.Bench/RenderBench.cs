using System.Diagnostics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Engine.Raylib;

namespace Rollwerk.Bench;

/// <summary>
/// The sample scene at 1280×720, drawn by our lit renderer (shadows, lamps, fog, sky) and by Raylib's
/// plain default-shader drawing of the same meshes (what its model drawing does), interleaved in
/// rounds in one run. Prints mean, median of round means and p95 frame times and the ratio lit ÷ plain.
/// Without a display it starts Xvfb on a free display number.
/// Also prints the managed bytes allocated per frame on the game thread in steady state.
/// Options: --rounds N (5), --frames N per round (60), --warmup N (10); --profile adds lit variants with
/// single shader terms compiled out (what each term costs; not a quality level); --split-shots DIR only
/// writes split.png, whole.png and fullclear.png of one frozen frame (drawing receivers in regions and
/// clearing only the used part of the shadow map must leave every pixel as it is: compare them).
/// LP_NUM_THREADS=1 in the environment gives steadier numbers on a busy machine (total raster work).
/// </summary>
[Scenario("render", "frame time of the sample scene, lit renderer vs Raylib's plain drawing (needs a display or Xvfb)")]
public static class RenderBench
{
    private sealed record Config(string Name, RenderPath Path, int Quality, string? Defines = null, bool HwShadow = true, bool Split = true);

    public static int Run(string[] args)
    {
        int rounds = Arg(args, "--rounds", 5), frames = Arg(args, "--frames", 60), warmup = Arg(args, "--warmup", 10);
        bool profile = Array.IndexOf(args, "--profile") >= 0;
        int shots = Array.IndexOf(args, "--split-shots");
        string? shotDir = shots >= 0 && shots + 1 < args.Length ? args[shots + 1] : null;
        Process? xvfb = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            xvfb = StartXvfb();
            if (xvfb is null) { Console.Error.WriteLine("render: no DISPLAY and Xvfb could not be started."); return 2; }
        }
        try { return Measure(rounds, frames, warmup, profile, shotDir); }
        finally
        {
            if (xvfb is { HasExited: false }) { xvfb.Kill(); xvfb.WaitForExit(2000); }
        }
    }

    private static int Measure(int rounds, int frames, int warmup, bool profile, string? shotDir)
    {
        Log.ToConsole = false;
        EngineLoop.Reset();
        GameContent.Register();
        using var host = new RaylibHost(new HostOptions { Title = "Rollwerk Bench" });
        host.Open();
        SceneManager.LoadScene(Rollwerk.Content.Samples.SampleScene.Name);
        Application.TargetFrameRate = 0;
        QualitySettings.VSyncCount = 0;
        var renderer = host.Renderer!;
        // The default levels plus one: full resolution without shadows, to tell shading from shadow cost.
        var levels = new List<QualityLevel>();
        for (int i = 0; i < QualitySettings.LevelCount; i++) { QualitySettings.Level = i; levels.Add(QualitySettings.Current); }
        levels.Add(new QualityLevel("Full, no shadows", false, 0, 1f));
        levels.Add(new QualityLevel("Full, shadows 1024", true, 1024, 1f));
        QualitySettings.SetLevels(levels);

        if (shotDir is not null) return SplitShots(host, renderer, shotDir);
        var list = new List<Config>
        {
            new("lit, shadows 2048, full resolution (Ultra)", RenderPath.Lit, 4),
            new("lit, shadows 2048, 0.5 resolution (High)", RenderPath.Lit, 3),
            new("lit, no shadows, 0.2 resolution (Low)", RenderPath.Lit, 1),
            new("lit, no shadows, full resolution", RenderPath.Lit, 5),
        };
        if (profile)
        {
            list.Add(new("  lit variants output the texture colour only", RenderPath.Lit, 5, "#define BASE_ONLY"));
            list.Add(new("  Ultra, receivers drawn whole", RenderPath.Lit, 4, null, true, false));
            list.Add(new("  Ultra, shadow lookup compiled out", RenderPath.Lit, 4, "#define NO_SHADOW_LOOKUP"));
            list.Add(new("  Ultra but shadow map 1024", RenderPath.Lit, 6));
            list.Add(new("  Ultra, 1 filtered compare", RenderPath.Lit, 4, "#define SHADOW_TAP1"));
            list.Add(new("  Ultra, 3x3 compared in shader", RenderPath.Lit, 4, null, false));
            list.Add(new("  Ultra, 1 texture() compared in shader", RenderPath.Lit, 4, "#define SHADOW_TAP1", false));
            list.Add(new("  Ultra, 1 texelFetch compared in shader", RenderPath.Lit, 4, "#define SHADOW_FETCH1", false));
            list.Add(new("  Ultra, 2x2 texelFetch bilinear in shader", RenderPath.Lit, 4, "#define SHADOW_FETCH4", false));
            list.Add(new("  Ultra with pow() highlights", RenderPath.Lit, 4, "#define SPEC_POW"));
            list.Add(new("  Ultra without specular", RenderPath.Lit, 4, "#define NO_SPEC"));
            list.Add(new("  Ultra without lamps", RenderPath.Lit, 4, "#define NO_LAMPS"));
            list.Add(new("  Ultra without fog", RenderPath.Lit, 4, "#define NO_FOG"));
            list.Add(new("  Ultra without hemisphere ambient", RenderPath.Lit, 4, "#define NO_AMBIENT"));
            list.Add(new("  Ultra, all four stripped", RenderPath.Lit, 4, "#define NO_SPEC\n#define NO_LAMPS\n#define NO_FOG\n#define NO_AMBIENT"));
        }
        list.Add(new("plain Raylib drawing, full resolution", RenderPath.Plain, 4));
        var configs = list.ToArray();
        var samples = new List<double>[configs.Length];
        var roundMeans = new List<double>[configs.Length];
        for (int c = 0; c < configs.Length; c++) { samples[c] = new(); roundMeans[c] = new(); }
        var draws = new (int Calls, int Tris)[configs.Length];
        var allocated = new long[configs.Length]; // managed bytes allocated inside frames on this thread

        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
            for (int c = 0; c < configs.Length; c++)
            {
                renderer.Path = configs[c].Path;
                renderer.ExtraShaderDefines = configs[c].Defines;
                renderer.AllowHardwareShadowCompare = configs[c].HwShadow;
                renderer.SplitByRegion = configs[c].Split;
                QualitySettings.Level = configs[c].Quality;
                for (int i = 0; i < warmup; i++) host.Step(1f / 60f);
                double sum = 0;
                for (int i = 0; i < frames; i++)
                {
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    sw.Restart();
                    host.Step(1f / 60f);
                    long b1 = GC.GetAllocatedBytesForCurrentThread() - b0;
                    if (r > 0) allocated[c] += b1; // round 0 includes first-use setup (shader variants, targets)
                    double ms = sw.Elapsed.TotalMilliseconds;
                    samples[c].Add(ms); sum += ms;
                }
                roundMeans[c].Add(sum / frames);
                draws[c] = (renderer.DrawCalls, renderer.Triangles);
            }

        Console.WriteLine($"render: sample scene at {Screen.Width}x{Screen.Height}, {rounds} rounds x {frames} frames per config, interleaved");
        Console.WriteLine($"{"config",-46} {"mean ms",8} {"median",8} {"p95",8} {"draws",6} {"tris",7} {"B/frame",8}");
        var medians = new double[configs.Length];
        for (int c = 0; c < configs.Length; c++)
        {
            var s = samples[c]; s.Sort();
            var rm = roundMeans[c]; rm.Sort();
            medians[c] = rm[rm.Count / 2];
            Console.WriteLine($"{configs[c].Name,-46} {s.Average(),8:0.00} {medians[c],8:0.00} {s[(int)(s.Count * 0.95)],8:0.00} {draws[c].Calls,6} {draws[c].Tris,7} {(rounds > 1 ? (allocated[c] / (double)((rounds - 1) * frames)).ToString("0.0") : "-"),8}");
        }
        double plain = medians[^1];
        for (int c = 0; c < configs.Length - 1; c++)
            Console.WriteLine($"ratio {configs[c].Name} / plain: {medians[c] / plain:0.00}x{(c == 0 ? "  (goal <= 1.5x)" : "")}");
        return 0;
    }

    /// <summary>With time stopped after 100 moving frames: the same frame with receivers drawn in regions
    /// and drawn whole, and with the shadow map cleared whole, as PNGs to compare pixel by pixel
    /// (neither saving may change the image).</summary>
    private static int SplitShots(RaylibHost host, RaylibRenderer renderer, string dir)
    {
        QualitySettings.Level = 4;
        for (int i = 0; i < 100; i++) host.Step(1f / 60f);
        Time.TimeScale = 0f;
        for (int i = 0; i < 3; i++) host.Step(1f / 60f);
        foreach (var split in new[] { true, false })
        {
            renderer.SplitByRegion = split;
            host.Step(1f / 60f);
            renderer.RequestScreenshot(System.IO.Path.Combine(dir, split ? "split.png" : "whole.png"));
            host.Step(1f / 60f);
            Console.WriteLine($"split {split}: {renderer.DrawCalls} draws, {renderer.SplitDraws} receivers split");
        }
        // The shadow map cleared only where casters were, against cleared whole: must match too.
        renderer.SplitByRegion = true;
        renderer.PartialShadowClear = false;
        host.Step(1f / 60f);
        renderer.RequestScreenshot(System.IO.Path.Combine(dir, "fullclear.png"));
        host.Step(1f / 60f);
        renderer.PartialShadowClear = true;
        return 0;
    }

    internal static Process? StartXvfb()
    {
        for (int d = 140; d < 200; d++)
        {
            if (File.Exists($"/tmp/.X{d}-lock") || File.Exists($"/tmp/.X11-unix/X{d}")) continue;
            try
            {
                var p = Process.Start(new ProcessStartInfo("Xvfb", $":{d} -screen 0 1280x720x24 -nolisten tcp")
                { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false });
                if (p is null) return null;
                for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{d}"); i++) Thread.Sleep(100);
                Environment.SetEnvironmentVariable("DISPLAY", $":{d}");
                setenv("DISPLAY", $":{d}", 1); // the window library reads the process environment, not .NET's copy
                return p;
            }
            catch (System.ComponentModel.Win32Exception) { return null; }
        }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
