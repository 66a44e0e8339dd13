using System.Diagnostics;
using Raylib_cs;

namespace Rollwerk.Engine.Raylib;

/// <summary>Options of the windowed host.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Rollwerk";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Folder for the automatic screenshots; null = the user's pictures folder (F12 always uses that).</summary>
    public string? ScreenshotDirectory { get; set; }

    /// <summary>Take a screenshot every N frames (0 = never).</summary>
    public int ShotEvery { get; set; }

    /// <summary>Frames (1-based) at which to take a screenshot.</summary>
    public List<int> ShotFrames { get; } = new();
}

/// <summary>
/// The desktop window and its loop: opens a resizable window, installs the backend systems, and each
/// frame feeds the window size to the engine, handles the host keys (F11 fullscreen, F12 screenshot),
/// and runs one engine frame, which draws and presents. Leaves on the window's close button,
/// <see cref="Application.Quit"/> or the frame limit, then shuts the engine down and closes the window.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly HostOptions _options;
    private bool _open;
    private int _appliedFps = -1;
    private int _appliedVsync = -1;
    private bool _borderless;
    private int _shotCounter;

    public RaylibHost(HostOptions options) { _options = options; }

    /// <summary>The renderer installed with the window.</summary>
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Opens the window (the GL context) and installs the backend systems into the running engine.</summary>
    public void Open()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display or no OpenGL 3.3).");
        _open = true;
        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        _appliedVsync = QualitySettings.VSyncCount;
        Screen.SetSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        InstallBackend();
        Log.Info($"Window open: {Screen.Width}x{Screen.Height}, GL renderer ready.");
    }

    /// <summary>Adds the backend's systems to the engine (again after an engine reset).</summary>
    public void InstallBackend()
    {
        Renderer = BackendSystems.Install();
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame limit is reached.</summary>
    public void Run()
    {
        if (!_open) Open();
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (true)
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) { Log.Info("Window closed."); break; }
            if (EngineLoop.QuitRequested) { Log.Info("Quit requested."); break; }
            if (_options.MaxFrames > 0 && Frames >= _options.MaxFrames) { Log.Info($"Frame limit {_options.MaxFrames} reached."); break; }

            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            Step(Frames == 0 ? 1f / 60f : dt);
        }
    }

    /// <summary>One frame: display settings, host keys, window size, automatic screenshots, then the
    /// engine frame (which draws and presents) with <paramref name="dt"/> seconds of real time.</summary>
    public void Step(float dt)
    {
        ApplyDisplaySettings();
        HandleHostKeys();
        Screen.SetSize(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        Application.SetFocus(Raylib_cs.Raylib.IsWindowFocused());
        Frames++;
        if ((_options.ShotEvery > 0 && Frames % _options.ShotEvery == 0) || _options.ShotFrames.Contains(Frames))
            Screenshot($"frame-{Frames:D5}.png", _options.ScreenshotDirectory);
        EngineLoop.Frame(dt);
    }

    private void ApplyDisplaySettings()
    {
        int fps = Application.TargetFrameRate;
        if (fps != _appliedFps) { Raylib_cs.Raylib.SetTargetFPS(Math.Max(0, fps)); _appliedFps = fps; }
        int vs = QualitySettings.VSyncCount;
        if (vs != _appliedVsync)
        {
            if (vs > 0) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _appliedVsync = vs;
        }
        if (Screen.FullScreen != _borderless)
        {
            // Borderless full-window mode: the drawable size is the monitor's, with no mode switch.
            Raylib_cs.Raylib.ToggleBorderlessWindowed();
            _borderless = Screen.FullScreen;
            Log.Info(_borderless ? "Full screen on." : "Full screen off.");
        }
    }

    private void HandleHostKeys()
    {
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) Screen.FullScreen = !Screen.FullScreen;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F12))
            Screenshot($"rollwerk-{DateTime.Now:yyyyMMdd-HHmmss}-{++_shotCounter}.png", null);
    }

    /// <summary>Saves the frame about to be drawn as <paramref name="fileName"/> in a folder (null = the pictures folder).</summary>
    public void Screenshot(string fileName, string? directory)
    {
        var dir = directory ?? PicturesDirectory();
        Renderer?.RequestScreenshot(System.IO.Path.Combine(dir, fileName));
    }

    /// <summary>The user's pictures folder for Rollwerk: $XDG_PICTURES_DIR, else the one named in
    /// ~/.config/user-dirs.dirs, else ~/Pictures; with a "Rollwerk" folder inside.</summary>
    public static string PicturesDirectory()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dir = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(dir))
        {
            try
            {
                var cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
                var file = System.IO.Path.Combine(string.IsNullOrEmpty(cfg) ? System.IO.Path.Combine(home, ".config") : cfg, "user-dirs.dirs");
                if (File.Exists(file))
                    foreach (var line in File.ReadLines(file))
                    {
                        var t = line.Trim();
                        if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                        dir = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home);
                    }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        if (string.IsNullOrWhiteSpace(dir)) dir = System.IO.Path.Combine(home, "Pictures");
        return System.IO.Path.Combine(dir, "Rollwerk");
    }

    /// <summary>Shuts the engine's systems down and closes the window.</summary>
    public void Dispose()
    {
        if (!_open) return;
        EngineLoop.Shutdown();
        Raylib_cs.Raylib.CloseWindow();
        _open = false;
    }
}
