using System.Diagnostics;
using Rollwerk.Content;
using Rollwerk.Engine;
using Rollwerk.Engine.Raylib;
using Rollwerk.Game;

namespace Rollwerk.Bench;

/// <summary>
/// The level (the town map, both cars, the player object and its far chase view, which has both cars
/// in the picture) at 1280×720, frame time split into simulation (everything but the UI and the
/// renderer), UI (the event system and the UI drawing) and render (the renderer without the UI
/// drawing), with the lit renderer and with Raylib's plain drawing of the same meshes interleaved in
/// rounds in one run. A fourth configuration casts the cars' shadows with their full meshes (no shadow
/// proxies, every part casting), to show what the proxies save. Without a display it starts Xvfb.
/// Options: --rounds N (5), --frames N per round (60), --warmup N (10), --profile (adds Ultra with
/// the shadow lookup compiled out, with one filtered compare instead of four, and with no renderer
/// receiving shadows: what the lookups cost against the shadow map pass).
/// </summary>
[Scenario("level", "frame time of the level with both cars in view: simulation, UI, render, render vs plain drawing (needs a display or Xvfb)")]
public static class LevelBench
{
    public static int Run(string[] args)
    {
        int rounds = Arg(args, "--rounds", 5), frames = Arg(args, "--frames", 60), warmup = Arg(args, "--warmup", 10);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return XvfbChild.Run("level", args);
        var store = Path.Combine(Path.GetTempPath(), $"rollwerk-bench-{Environment.ProcessId}.cfg");
        try { return Measure(rounds, frames, warmup, Array.IndexOf(args, "--profile") >= 0, store); }
        finally
        {
            try { File.Delete(store); } catch (IOException) { }
        }
    }

    /// <summary>The frame phases the UI systems work in (begin, late, render, end).</summary>
    private static readonly int[] UiPhases = { 0, 3, 4, 5 };

    /// <summary>Records the time at which each phase reaches it in the system order.</summary>
    private sealed class Probe(int order) : EngineSystem
    {
        public readonly long[] At = new long[6];
        public override int Order => order;
        public override void BeginFrame() => At[0] = Stopwatch.GetTimestamp();
        public override void LateFrame() => At[3] = Stopwatch.GetTimestamp();
        public override void Render() => At[4] = Stopwatch.GetTimestamp();
        public override void EndFrame() => At[5] = Stopwatch.GetTimestamp();
    }

    /// <summary>Times a UI drawer inside the renderer's frame.</summary>
    private sealed class TimedOverlay(IOverlayDrawer inner) : IOverlayDrawer
    {
        public long Ticks;
        public int Order => inner.Order;
        public void DrawOverlay(int width, int height)
        {
            long t = Stopwatch.GetTimestamp();
            inner.DrawOverlay(width, height);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    private sealed class TimedWorld(IWorldPassDrawer inner) : IWorldPassDrawer
    {
        public long Ticks;
        public int Order => inner.Order;
        public void DrawWorld(in WorldPassContext context)
        {
            long t = Stopwatch.GetTimestamp();
            inner.DrawWorld(context);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }

    private static int Measure(int rounds, int frames, int warmup, bool profile, string store)
    {
        Log.ToConsole = false;
        EngineLoop.Reset();
        SettingsStore.Open(store);
        SettingsStore.DeleteAll();
        SettingsStore.SetInt("CameraIndex0", 1); // the far chase view: both cars in the picture
        GameContent.Register();
        using var host = new RaylibHost(new HostOptions { Title = "Rollwerk Bench" });
        host.Open();
        Application.TargetFrameRate = 0;
        QualitySettings.VSyncCount = 0;
        var renderer = host.Renderer!;
        // Full resolution throughout: the default levels (Ultra has shadows at full resolution) plus
        // one at full resolution without shadows, to tell the shadow pass from the shading.
        var levels = new List<QualityLevel>();
        for (int i = 0; i < QualitySettings.LevelCount; i++) { QualitySettings.Level = i; levels.Add(QualitySettings.Current); }
        levels.Add(new QualityLevel("Full, no shadows", false, 0, 1f));
        QualitySettings.SetLevels(levels);
        int ultra = levels.Count - 2, noShadows = levels.Count - 1;

        // The UI's drawers, timed in place.
        var uiOverlays = new List<TimedOverlay>();
        var uiWorld = new List<TimedWorld>();
        for (int i = 0; i < BackendDrawers.Overlay.Count; i++)
            if (BackendDrawers.Overlay[i].GetType().Name == "UiDrawer") { var t = new TimedOverlay(BackendDrawers.Overlay[i]); uiOverlays.Add(t); BackendDrawers.Overlay[i] = t; }
        for (int i = 0; i < BackendDrawers.World.Count; i++)
            if (BackendDrawers.World[i].GetType().Name == "UiDrawer") { var t = new TimedWorld(BackendDrawers.World[i]); uiWorld.Add(t); BackendDrawers.World[i] = t; }
        var beforeUi = new Probe(UiEventSystem.UiOrder - 1);
        var afterUi = new Probe(UiEventSystem.UiOrder + 1);
        var beforeRender = new Probe(renderer.Order - 1);
        var afterRender = new Probe(renderer.Order + 1);
        foreach (var p in new[] { beforeUi, afterUi, beforeRender, afterRender }) EngineLoop.AddSystem(p);

        SceneManager.LoadScene(GameScenes.LevelIndex);
        for (int i = 0; i < 30; i++) host.Step(1f / 60f);
        var gc = GameController.Instance;
        if (gc is null || gc.AllCars.Count < 2) { Console.Error.WriteLine("level: the level did not spawn both cars."); return 1; }

        // The cars' renderers as authored, and a switch to cast with every full mesh instead.
        var carRenderers = new List<(MeshRenderer R, Mesh? Proxy, bool Casts)>();
        foreach (var car in gc.AllCars)
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>(true)) carRenderers.Add((r, r.ShadowProxy, r.CastShadows));
        void FullCasters(bool on)
        {
            foreach (var (r, proxy, casts) in carRenderers)
            {
                r.ShadowProxy = on ? null : proxy;
                r.CastShadows = on || casts;
            }
        }

        var receivers = new List<MeshRenderer>();
        foreach (var r in SceneObject.FindAllOfType<MeshRenderer>()) if (r.ReceiveShadows) receivers.Add(r);
        void Receive(bool on) { foreach (var r in receivers) r.ReceiveShadows = on; }

        // The plain reference last: the ratios divide by it.
        var configs = new List<(string Name, RenderPath Path, int Quality, bool Full, string? Defines, bool Receive)>
        {
            ("lit, shadows (Ultra)", RenderPath.Lit, ultra, false, null, true),
            ("lit, full-mesh casters", RenderPath.Lit, ultra, true, null, true),
            ("lit, no shadows", RenderPath.Lit, noShadows, false, null, true),
        };
        if (profile)
        {
            configs.Add(("  Ultra, lookup compiled out", RenderPath.Lit, ultra, false, "#define NO_SHADOW_LOOKUP", true));
            configs.Add(("  Ultra, 1 filtered compare", RenderPath.Lit, ultra, false, "#define SHADOW_TAP1", true));
            configs.Add(("  Ultra, nothing receives", RenderPath.Lit, ultra, false, null, false));
        }
        configs.Add(("plain Raylib drawing", RenderPath.Plain, ultra, false, null, true));
        var names = configs.ConvertAll(x => x.Name).ToArray();
        int n = configs.Count;
        var total = new List<double>[n]; var sim = new List<double>[n]; var ui = new List<double>[n]; var render = new List<double>[n];
        var roundRender = new List<double>[n]; var roundFrame = new List<double>[n];
        for (int c = 0; c < n; c++) { total[c] = new(); sim[c] = new(); ui[c] = new(); render[c] = new(); roundRender[c] = new(); roundFrame[c] = new(); }
        var draws = new (int Calls, int Tris)[n];
        double toMs = 1000.0 / Stopwatch.Frequency;
        bool carsVisible = true;
        long allocated = 0, allocatedFrames = 0;

        for (int r = 0; r < rounds; r++)
            for (int c = 0; c < n; c++)
            {
                renderer.Path = configs[c].Path;
                renderer.ExtraShaderDefines = configs[c].Defines;
                QualitySettings.Level = configs[c].Quality;
                FullCasters(configs[c].Full);
                Receive(configs[c].Receive);
                for (int i = 0; i < warmup; i++) host.Step(1f / 60f);
                double sumRender = 0, sumFrame = 0;
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    long uiDrawBefore = 0;
                    foreach (var t in uiOverlays) uiDrawBefore += t.Ticks;
                    foreach (var t in uiWorld) uiDrawBefore += t.Ticks;
                    long start = Stopwatch.GetTimestamp();
                    host.Step(1f / 60f);
                    long end = Stopwatch.GetTimestamp();
                    long uiDraw = -uiDrawBefore;
                    foreach (var t in uiOverlays) uiDraw += t.Ticks;
                    foreach (var t in uiWorld) uiDraw += t.Ticks;
                    long uiSystems = 0;
                    foreach (int ph in UiPhases) uiSystems += afterUi.At[ph] - beforeUi.At[ph];
                    double frameMs = (end - start) * toMs;
                    double uiMs = (uiSystems + uiDraw) * toMs;
                    double renderMs = (afterRender.At[4] - beforeRender.At[4] - uiDraw) * toMs;
                    total[c].Add(frameMs); ui[c].Add(uiMs); render[c].Add(renderMs); sim[c].Add(frameMs - uiMs - renderMs);
                    sumRender += renderMs; sumFrame += frameMs;
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - alloc0;
                allocatedFrames += frames;
                roundRender[c].Add(sumRender / frames);
                roundFrame[c].Add(sumFrame / frames);
                draws[c] = (renderer.DrawCalls, renderer.Triangles);
                foreach (var car in gc.AllCars) carsVisible &= car.VehicleIsVisible;
            }
        FullCasters(false);
        Receive(true);
        renderer.ExtraShaderDefines = null;

        Console.WriteLine($"level: Map_001 with {gc.AllCars.Count} cars at {Screen.Width}x{Screen.Height}, {rounds} rounds x {frames} frames per renderer, interleaved; both cars in view: {carsVisible}");
        Console.WriteLine($"{"renderer",-30} {"frame",8} {"sim",8} {"UI",8} {"render",8} {"p95 frame",10} {"draws",6} {"tris",7}   (ms, means)");
        var medRender = new double[n];
        for (int c = 0; c < n; c++)
        {
            var rr = roundRender[c]; rr.Sort(); medRender[c] = rr[rr.Count / 2];
            var t = total[c]; var sorted = new List<double>(t); sorted.Sort();
            Console.WriteLine($"{names[c],-30} {t.Average(),8:0.00} {sim[c].Average(),8:0.00} {ui[c].Average(),8:0.00} {render[c].Average(),8:0.00} {sorted[(int)(sorted.Count * 0.95)],10:0.00} {draws[c].Calls,6} {draws[c].Tris,7}");
        }
        double simUi = sim[0].Average() + ui[0].Average();
        Console.WriteLine($"simulation + UI: {simUi:0.00} ms per frame (goal <= 4 ms); managed allocation {allocated / (double)allocatedFrames:0} B per frame");
        for (int c = 0; c < n - 1; c++)
            Console.WriteLine($"render {names[c]} / plain (medians of round means): {medRender[c]:0.00} / {medRender[n - 1]:0.00} = {medRender[c] / medRender[n - 1]:0.00}x{(c == 0 ? " (goal <= 1.5x)" : "")}");
        return 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }
}
