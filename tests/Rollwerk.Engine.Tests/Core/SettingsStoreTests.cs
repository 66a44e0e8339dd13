/*
 * Checks the settings store against real files: saving and reading back, changes made by another
 * process, damaged files, typed values and saving on scene load. The store is static, so each test
 * opens it on a file in a directory of its own, and Dispose reloads the store before deleting that
 * directory. In memory and on disk the values may differ until Save or Reload is called.
 */
namespace Rollwerk.Engine.Tests.Core;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rollwerk-store-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// The directory must exist first, since File.WriteAllText in the damaged-file test does not
    /// create it.
    /// </summary>
    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SettingsStore.Reload();
        // A file still in use must not turn a passed test into a failed one, so the directory may
        // be left behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ValuesSurviveIntoAnotherProcess_AndBack()
    {
        SettingsStore.Open(FilePath);
        SettingsStore.SetInt("CarSlot01", 7);
        SettingsStore.SetInt("npa", -1);
        SettingsStore.SetFloat("Paint_R", 0.123456789f);
        SettingsStore.SetString("name", "Grüße \"quoted\"");
        SettingsStore.Save();

        var lines = HelperProcess.Run("settings-read", FilePath, "CarSlot01", "npa", "Paint_R", "name", "missing")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Each line gives the key, whether it exists, and its value read as int, float and string,
        // with -1, -1 and "-" as defaults. For "npa" the stored -1 equals the default, so the True
        // is what proves it was saved.
        Assert.Equal(new[]
        {
            "CarSlot01=True|7|-1|-",
            "npa=True|-1|-1|-",
            $"Paint_R=True|-1|{0.123456789f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}|-",
            "name=True|-1|-1|Grüße \"quoted\"",
            "missing=False|-1|-1|-",
        }, lines);

        HelperProcess.Run("settings-write", FilePath, "levelActual", "3");
        Assert.False(SettingsStore.HasKey("levelActual")); // this process still holds what it read
        SettingsStore.Reload();
        Assert.Equal(3, SettingsStore.GetInt("levelActual"));
        // The other process changed one key and kept the rest of the file.
        Assert.Equal(7, SettingsStore.GetInt("CarSlot01"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The first two contents are not JSON at all. The other three parse but have the wrong shape:
    /// a list at the top, a fraction in a typed entry, and a bare number as an entry.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"CarSlot01\": {\"t\": \"i\", \"v\": 1.5}}")]
    [InlineData("{\"CarSlot01\": 4}")]
    public void DamagedFile_IsMovedAside_Logged_AndDefaultsUsed(string content)
    {
        File.WriteAllText(FilePath, content);
        var warnings = new List<string>();
        // A named function, so that the same handler can be removed again. The event is static and
        // would otherwise keep it after the test, even if Open throws.
        void Listen(LogLevel lvl, string msg, EngineObject? _) { if (lvl == LogLevel.Warning) warnings.Add(msg); }
        Log.LineWritten += Listen;
        try { SettingsStore.Open(FilePath); }
        finally { Log.LineWritten -= Listen; }

        Assert.Single(warnings);
        Assert.Equal(5, SettingsStore.GetInt("CarSlot01", 5));
        Assert.False(File.Exists(FilePath));
        var backups = Directory.GetFiles(_dir, "settings.json.damaged-*");
        Assert.Single(backups);
        Assert.Equal(content, File.ReadAllText(backups[0]));

        // The store stays usable after the damage: saving writes a new file under the old name,
        // and Reload reads it back.
        SettingsStore.SetInt("CarSlot01", 2);
        SettingsStore.Save();
        SettingsStore.Reload();
        Assert.Equal(2, SettingsStore.GetInt("CarSlot01"));
    }

    [Fact]
    public void KindsDoNotMix_DeleteAndDefaults()
    {
        SettingsStore.Open(FilePath);
        SettingsStore.SetInt("k", 3);
        // A key holds one kind of value. Reading the int 3 as a float gives the default 9, not 3
        // converted.
        Assert.Equal(9f, SettingsStore.GetFloat("k", 9f));
        Assert.Equal("d", SettingsStore.GetString("k", "d"));
        SettingsStore.DeleteKey("k");
        Assert.False(SettingsStore.HasKey("k"));
        Assert.Equal(-1, SettingsStore.GetInt("k", -1));
    }

    [Fact]
    public void SceneLoadSavesPendingChanges()
    {
        using var host = new HeadlessHost();
        SettingsStore.Open(FilePath);
        SceneManager.AddToBuild("Any", _ => { });
        SettingsStore.SetInt("SettingUnit", 1);
        // Setting a value changes memory alone. The file appears through LoadScene, without a call
        // to Save.
        Assert.False(File.Exists(FilePath));
        SceneManager.LoadScene(0);
        Assert.Contains("SettingUnit", File.ReadAllText(FilePath));
    }
}
