namespace Rollwerk.Engine;

/// <summary>What the game knows of the program and the device it runs on.</summary>
public static class Application
{
    /// <summary>True when the game runs as a phone or tablet (touch controls). The desktop App sets it
    /// from its launch option; read on every call.</summary>
    public static bool IsMobilePlatform { get; set; }

    /// <summary>The program's version string.</summary>
    public static string Version { get; set; } = typeof(Application).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>Whether the window has the input focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    /// <summary>Never let the screen sleep while true (the desktop backend keeps no timeout anyway).</summary>
    public static bool KeepScreenOn { get; set; }

    /// <summary>Target frame rate of the windowed loop (0 = as fast as possible).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Asks the App to close at the end of the frame (settings are saved on the way out).</summary>
    public static void Quit() => EngineLoop.QuitRequested = true;

    /// <summary>Raised when the game asks to open a web address; the backend opens the system browser.</summary>
    public static event Action<string>? UrlOpenRequested;

    /// <summary>Opens an http(s) address in the system browser. Other schemes are refused and logged.</summary>
    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Refusing to open '{url}': only http and https addresses are opened.");
            return;
        }
        if (UrlOpenRequested is null) Log.Info($"Open URL: {uri.AbsoluteUri}");
        else UrlOpenRequested.Invoke(uri.AbsoluteUri);
    }

    /// <summary>Called by the backend when the window gains or loses focus.</summary>
    public static void SetFocus(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        EngineLoop.NotifyFocus(focused);
    }
}
