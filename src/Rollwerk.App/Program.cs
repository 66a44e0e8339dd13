/*
 * Starts the game from the command line and turns the outcome into an exit code: 0 after a normal
 * run, 1 when opening the window or running throws, 2 for bad arguments. Parsing fills the host
 * options in place and hands back the two mode flags, all before any engine state is touched. The
 * engine is then reset, content registered, the window opened, a first scene requested and the
 * loop run, in that order.
 */
using System.Globalization;
using Rollwerk.Content;
using Rollwerk.Content.Samples;
using Rollwerk.Engine;
using Rollwerk.Engine.Raylib;

namespace Rollwerk.App;

/// <summary>
/// The desktop executable. Options:
/// <c>--mobile</c> runs as a phone (the mouse acts as a finger, touch controls show);
/// <c>--sample</c> opens the engine sample scene instead of the game;
/// <c>--frames N</c> quits after N frames;
/// <c>--screenshot-dir DIR</c> writes the automatic screenshots into DIR (F12 always writes into the pictures folder);
/// <c>--shot-every N</c> takes a screenshot every N frames;
/// <c>--shot-at A,B,...</c> takes screenshots at the given frames.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.OpenFile();
        var options = new HostOptions();
        if (!ParseArguments(args, options, out bool mobile, out bool sample)) return 2;

        // The reset must come before registration, because GameContent.Register expects a freshly
        // reset engine.
        EngineLoop.Reset();
        Application.IsMobilePlatform = mobile;
        GameContent.Register();
        Log.Info($"Rollwerk {Application.Version} starting{(mobile ? " as a phone" : "")}.");

        // The using declaration disposes the host on every way out of Main from here on, including
        // the early return when Open throws.
        using var host = new RaylibHost(options);
        try
        {
            host.Open();
        }
        catch (Exception e)
        {
            Log.Error($"Could not open the window: {e.Message}");
            return 1;
        }

        if (sample) SceneManager.LoadScene(SampleScene.Name);
        else if (SceneManager.SceneCountInBuild > 0) SceneManager.LoadScene(0);
        else Log.Warning("The build list is empty; nothing to show.");

        try
        {
            host.Run();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 1;
        }
        finally
        {
            // Runs after a normal end and also after a caught exception, before the return of 1
            // completes, so changed settings are saved either way.
            SettingsStore.SaveIfDirty();
        }
        Log.Info($"Rollwerk stopped after {host.Frames} frames.");
        return 0;
    }

    private static bool ParseArguments(string[] args, HostOptions options, out bool mobile, out bool sample)
    {
        mobile = false;
        sample = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop index, so the value is not read again as an option. With
            // "--frames" as the last argument it gives null, which TryInt rejects; in "--frames
            // --mobile" it consumes "--mobile" and parsing fails.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--mobile": mobile = true; break;
                case "--sample": sample = true; break;
                case "--frames":
                    if (!TryInt(Next(), out int f) || f < 0) return Fail("--frames needs a frame count.");
                    options.MaxFrames = f; break;
                case "--screenshot-dir":
                    var d = Next();
                    if (string.IsNullOrWhiteSpace(d)) return Fail("--screenshot-dir needs a folder.");
                    options.ScreenshotDirectory = Path.GetFullPath(d); break;
                case "--shot-every":
                    if (!TryInt(Next(), out int n) || n < 0) return Fail("--shot-every needs a frame count.");
                    options.ShotEvery = n; break;
                case "--shot-at":
                    var list = Next();
                    if (list is null) return Fail("--shot-at needs frame numbers.");
                    // Empty entries are dropped: "10, 20,,30" adds 10, 20 and 30, while "," adds
                    // nothing and still succeeds.
                    foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!TryInt(part, out int at) || at < 1) return Fail($"--shot-at: '{part}' is not a frame number.");
                        options.ShotFrames.Add(at);
                    }
                    break;
                default:
                    return Fail($"Unknown option '{a}'. Options: --mobile, --sample, --frames N, --screenshot-dir DIR, --shot-every N, --shot-at A,B,...");
            }
        }
        return true;
    }

    /// <summary>
    /// Null yields false, so a missing value needs no separate check by callers.
    /// </summary>
    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    private static bool Fail(string message)
    {
        Log.Error(message);
        return false;
    }
}
