using Rollwerk.Engine;

namespace Rollwerk.Content.Sounds;

/// <summary>One sound of the library: its name, whether it is made to loop, and how to build it.</summary>
public sealed record SoundInfo(string Name, bool Loop, Func<AudioClip> Build);

/// <summary>
/// The game's synthesized sounds. Each clip is built from code on first use (deterministic seeds, so
/// it is the same every run) and cached. Clips are mono at 48 kHz with peaks below full scale; loops
/// repeat seamlessly.
/// <para>Every engine band fires at <see cref="EngineFiringHz"/> at pitch 1 (a four-cylinder at
/// 3,300 rpm): the bands differ in load and timbre, not in pitch, so when a car crossfades them while
/// pitching all of them alike, the character changes and the note does not jump.</para>
/// </summary>
public static partial class SoundLibrary
{
    /// <summary>Firing frequency of the engine loops at pitch 1.</summary>
    public const float EngineFiringHz = 110f;

    private static readonly Dictionary<string, AudioClip> Cache = new();
    private static readonly Dictionary<string, SoundInfo> ByName;

    /// <summary>Every sound, in a stable order.</summary>
    public static IReadOnlyList<SoundInfo> Catalog { get; }

    static SoundLibrary()
    {
        var list = new List<SoundInfo>
        {
            new("EngineLow", true, () => BuildEngineLoop("EngineLow", EngineBands.Low)),
            new("EngineMid", true, () => BuildEngineLoop("EngineMid", EngineBands.Mid)),
            new("EngineHigh", true, () => BuildEngineLoop("EngineHigh", EngineBands.High)),
            new("EngineStart", false, BuildEngineStart),
            new("EngineStop", false, BuildEngineStop),
            new("TurboWhistle", true, BuildTurboWhistle),
            new("TurboBlowOff", false, BuildBlowOff),
            new("Boost", true, BuildBoost),
            new("Wind", true, BuildWind),
        };
        for (int i = 0; i < BackfireVariants; i++)
        {
            int v = i;
            list.Add(new($"Backfire{v + 1}", false, () => BuildBackfire(v)));
        }
        list.AddRange(new SoundInfo[]
        {
            new("AsphaltRoll", true, BuildAsphaltRoll),
            new("AsphaltSkid", true, BuildAsphaltSkid),
            new("GravelRoll", true, () => BuildGravel("GravelRoll", skid: false)),
            new("GravelSkid", true, () => BuildGravel("GravelSkid", skid: true)),
            new("SandRoll", true, () => BuildSand("SandRoll", skid: false)),
            new("SandSkid", true, () => BuildSand("SandSkid", skid: true)),
            new("GrassRoll", true, () => BuildGrass("GrassRoll", skid: false)),
            new("GrassSkid", true, () => BuildGrass("GrassSkid", skid: true)),
            new("Scrape", true, BuildScrape),
            new("SuspensionKnockLow", false, () => BuildKnock("SuspensionKnockLow", 0)),
            new("SuspensionKnockMedium", false, () => BuildKnock("SuspensionKnockMedium", 1)),
            new("SuspensionKnockHigh", false, () => BuildKnock("SuspensionKnockHigh", 2)),
            new("CrashLight", false, () => BuildCrash("CrashLight", 0)),
            new("CrashMedium", false, () => BuildCrash("CrashMedium", 1)),
            new("CrashHeavy", false, () => BuildCrash("CrashHeavy", 2)),
            new("GlassLight", false, () => BuildGlass("GlassLight", 0)),
            new("GlassMedium", false, () => BuildGlass("GlassMedium", 1)),
            new("GlassHeavy", false, () => BuildGlass("GlassHeavy", 2)),
        });
        Catalog = list;
        ByName = list.ToDictionary(s => s.Name);
    }

    /// <summary>The cached clip called <paramref name="name"/> (built now if it is the first use).</summary>
    public static AudioClip Get(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip) && clip.IsAlive()) return clip;
            if (!ByName.TryGetValue(name, out var info)) throw new KeyNotFoundException($"No sound called '{name}'.");
            clip = info.Build();
            Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>A fresh, uncached build of a sound (for tools and tests).</summary>
    public static AudioClip BuildUncached(string name) => ByName[name].Build();

    /// <summary>True for the sounds made to loop.</summary>
    public static bool IsLoop(string name) => ByName[name].Loop;

    public static AudioClip EngineLow => Get("EngineLow");
    public static AudioClip EngineMid => Get("EngineMid");
    public static AudioClip EngineHigh => Get("EngineHigh");
    public static AudioClip EngineStart => Get("EngineStart");
    public static AudioClip EngineStop => Get("EngineStop");
    public static AudioClip TurboWhistle => Get("TurboWhistle");
    public static AudioClip TurboBlowOff => Get("TurboBlowOff");
    public static AudioClip Boost => Get("Boost");
    public static AudioClip Wind => Get("Wind");

    /// <summary>Number of backfire variants.</summary>
    public const int BackfireVariants = 4;

    /// <summary>The backfire pops (a car picks one at random each time).</summary>
    public static AudioClip[] Backfires()
    {
        var clips = new AudioClip[BackfireVariants];
        for (int i = 0; i < clips.Length; i++) clips[i] = Get($"Backfire{i + 1}");
        return clips;
    }

    public static AudioClip AsphaltRoll => Get("AsphaltRoll");
    public static AudioClip AsphaltSkid => Get("AsphaltSkid");
    public static AudioClip GravelRoll => Get("GravelRoll");
    public static AudioClip GravelSkid => Get("GravelSkid");
    public static AudioClip SandRoll => Get("SandRoll");
    public static AudioClip SandSkid => Get("SandSkid");
    public static AudioClip GrassRoll => Get("GrassRoll");
    public static AudioClip GrassSkid => Get("GrassSkid");
    public static AudioClip Scrape => Get("Scrape");
    public static AudioClip SuspensionKnockLow => Get("SuspensionKnockLow");
    public static AudioClip SuspensionKnockMedium => Get("SuspensionKnockMedium");
    public static AudioClip SuspensionKnockHigh => Get("SuspensionKnockHigh");
    public static AudioClip CrashLight => Get("CrashLight");
    public static AudioClip CrashMedium => Get("CrashMedium");
    public static AudioClip CrashHeavy => Get("CrashHeavy");
    public static AudioClip GlassLight => Get("GlassLight");
    public static AudioClip GlassMedium => Get("GlassMedium");
    public static AudioClip GlassHeavy => Get("GlassHeavy");

    private const int R = Signal.Rate;
}
