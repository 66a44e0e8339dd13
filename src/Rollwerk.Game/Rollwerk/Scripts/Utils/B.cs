using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// Short access to the global settings asset "Settings", loaded from the resources on first use and
/// cached; loaded again if the cached asset was destroyed. When the resources have no "Settings" (or
/// it lacks a sub-asset), an error is logged once and a default asset stands in, so the game keeps
/// running with default options and without the optional templates; a later registration is picked
/// up on the next access.
/// </summary>
public static class B
{
    public const string SettingsPath = "Settings";

    private static Settings? _Settings;
    private static Settings? _Fallback;
    private static bool _ReportedMissing;

    public static Settings Settings
    {
        get
        {
            if (_Settings == null)
            {
                _Settings = Resources.Load<Settings>(SettingsPath);
                if (_Settings == null)
                {
                    _Settings = null;
                    ReportMissing($"The settings asset \"{SettingsPath}\" is missing from the resources; default settings are used.");
                    return _Fallback.Alive() ?? (_Fallback = new Settings { Name = "Settings (defaults)" });
                }
            }
            return _Settings;
        }
    }

    public static GameSettings GameSettings
    {
        get
        {
            var s = Settings;
            if (s.GameSettings == null)
            {
                ReportMissing($"The settings asset \"{SettingsPath}\" has no GameSettings; default game settings are used.");
                s.GameSettings = new GameSettings { Name = "GameSettings (defaults)" };
            }
            return s.GameSettings;
        }
    }

    public static ResourcesSettings ResourcesSettings
    {
        get
        {
            var s = Settings;
            if (s.ResourcesSettings == null)
            {
                ReportMissing($"The settings asset \"{SettingsPath}\" has no ResourcesSettings; no templates are available.");
                s.ResourcesSettings = new ResourcesSettings { Name = "ResourcesSettings (defaults)" };
            }
            return s.ResourcesSettings;
        }
    }

    private static void ReportMissing(string message)
    {
        if (_ReportedMissing) return;
        _ReportedMissing = true;
        Log.Error(message);
    }

    /// <summary>Forgets the cached asset and the missing-asset report (tests, content reloads).</summary>
    internal static void ResetCache()
    {
        _Settings = null;
        _Fallback = null;
        _ReportedMissing = false;
    }
}
