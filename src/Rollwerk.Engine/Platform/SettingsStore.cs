/*
 * Keeps typed settings in a static dictionary that mirrors one JSON file. Reads, writes, deletes
 * and Save go through EnsureLoaded first, so the file is read on first use rather than at startup.
 * Setters change memory only and raise a dirty flag, which SaveIfDirty checks before it calls
 * Save. Open and Reload drop the values in memory, unsaved changes included; Open then reads at
 * once, while Reload waits for the next access.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rollwerk.Engine;

/// <summary>
/// The persistent key-value store for the player's settings: ints, floats and strings with defaults.
/// One JSON file (<c>$XDG_CONFIG_HOME/rollwerk/settings.json</c>, else <c>~/.config/rollwerk/settings.json</c>),
/// written atomically (a temporary file, then a rename) on <see cref="Save"/>, on every scene load
/// and on quit. A damaged or unreadable file is moved aside as <c>settings.json.damaged-*</c>, logged
/// as a warning, and the store starts from defaults.
/// </summary>
public static class SettingsStore
{
    private enum Kind { Int, Float, String }
    /// <summary>
    /// Only the field matching Kind carries the value; the others stay 0 or null. SetInt("a", 5)
    /// stores (Int, 5, 0, null).
    /// </summary>
    private readonly record struct Entry(Kind Kind, long I, double F, string? S);

    private static readonly Dictionary<string, Entry> Values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _loaded;
    /// <summary>
    /// True while memory holds changes the file lacks. A failed save leaves it set, so the next
    /// SaveIfDirty tries again.
    /// </summary>
    private static bool _dirty;

    /// <summary>The file the store reads and writes.</summary>
    public static string FilePath => _path ??= DefaultPath();

    /// <summary>The user's configuration folder for Rollwerk.</summary>
    public static string DefaultDirectory()
    {
        // An empty variable counts as unset, so both cases fall back to .config under the home
        // folder.
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(!string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(home, ".config"), "rollwerk");
    }

    private static string DefaultPath() => Path.Combine(DefaultDirectory(), "settings.json");

    /// <summary>Uses another file (tests, a second profile); the values are read from it at once.</summary>
    public static void Open(string path)
    {
        _path = path;
        // Must be cleared before EnsureLoaded, which otherwise returns without reading the new
        // path.
        _loaded = false;
        Values.Clear();
        _dirty = false;
        EnsureLoaded();
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        // Set before reading, so a missing or damaged file is handled once and not again on each
        // access.
        _loaded = true;
        Values.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The root is not an object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var v = p.Value;
                // Each entry is an object with a type tag and a value, such as "volume": {"t":
                // "f", "v": 0.5}. One malformed entry rejects the whole file.
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("t", out var t) || !v.TryGetProperty("v", out var val))
                    throw new JsonException($"Entry '{p.Name}' is malformed.");
                // A tag or value of the wrong JSON type makes these getters throw
                // InvalidOperationException, and a fractional number under "i" throws
                // FormatException; the filter below catches both.
                switch (t.GetString())
                {
                    case "i": Values[p.Name] = new Entry(Kind.Int, val.GetInt64(), 0, null); break;
                    case "f": Values[p.Name] = new Entry(Kind.Float, 0, val.GetDouble(), null); break;
                    case "s": Values[p.Name] = new Entry(Kind.String, 0, 0, val.GetString() ?? ""); break;
                    default: throw new JsonException($"Entry '{p.Name}' has an unknown type.");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // Entries read before the failure are dropped too, so the store never starts half
            // filled.
            Values.Clear();
            string backup = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            // A failed move changes only the logged text; the store still starts empty.
            try { File.Move(path, backup, overwrite: true); } catch (Exception) { backup = "(could not be moved)"; }
            Log.Warning($"Settings file {path} could not be read ({e.Message}); kept as {backup}, starting from defaults.");
        }
    }

    public static bool HasKey(string key) { EnsureLoaded(); return Values.ContainsKey(key); }

    public static void DeleteKey(string key) { EnsureLoaded(); if (Values.Remove(key)) _dirty = true; }

    public static void DeleteAll() { EnsureLoaded(); Values.Clear(); _dirty = true; }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        // Kinds are not converted: after SetFloat("a", 2f), GetInt("a", 7) returns 7.
        return Values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static void SetInt(string key, int value) { EnsureLoaded(); Values[key] = new Entry(Kind.Int, value, 0, null); _dirty = true; }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
    }

    public static void SetFloat(string key, float value) { EnsureLoaded(); Values[key] = new Entry(Kind.Float, 0, value, null); _dirty = true; }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S ?? "" : defaultValue;
    }

    public static void SetString(string key, string value) { EnsureLoaded(); Values[key] = new Entry(Kind.String, 0, 0, value ?? ""); _dirty = true; }

    /// <summary>Writes the file now (temporary file, then rename). Failures are logged.</summary>
    public static void Save()
    {
        // Without this, saving right after Reload would replace the file with an empty object.
        EnsureLoaded();
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var ms = new MemoryStream();
            // Disposing the writer flushes its last bytes into the stream, so this block must end
            // before the length is read.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                // Sorted by key, so equal settings give the same file whatever order they were set
                // in.
                foreach (var kv in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    w.WriteStartObject(kv.Key);
                    switch (kv.Value.Kind)
                    {
                        case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", kv.Value.I); break;
                        case Kind.Float: w.WriteString("t", "f"); w.WriteNumber("v", kv.Value.F); break;
                        default: w.WriteString("t", "s"); w.WriteString("v", kv.Value.S); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            var tmp = path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The buffer can be longer than its content, so the stream's length limits the
                // write.
                fs.Write(ms.GetBuffer(), 0, (int)ms.Length);
                // Forces the bytes to disk before the rename, so the old file is replaced only by
                // a fully written one.
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>Saves when something changed since the last save.</summary>
    public static void SaveIfDirty() { if (_dirty) Save(); }

    /// <summary>Forgets the values in memory and reads the file again on next use (as a new process would).</summary>
    public static void Reload() { _loaded = false; Values.Clear(); _dirty = false; }

    internal static string DebugDump() { EnsureLoaded(); var sb = new StringBuilder(); foreach (var kv in Values) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n'); return sb.ToString(); }
}
