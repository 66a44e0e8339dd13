/*
 * Checks how B finds, caches and replaces the game settings. B looks up the asset registered under
 * B.SettingsPath on access and keeps it in static state, so the cache is reset before and after
 * each test. Each test opens a HeadlessHost, registers settings or leaves them out, and then reads
 * through B.
 */
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.Utils;

public sealed class SettingsAccessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this and Dispose enclose every
    /// test and no cached asset leaks into the next.
    /// </summary>
    public SettingsAccessTests() => B.ResetCache();
    public void Dispose() => B.ResetCache();

    [Fact]
    public void ContentRegistersTheSettings_AndReadingTwiceLoadsOnce()
    {
        using var host = new HeadlessHost();
        ContentSettings.Register();
        int builds = 0;
        // Registering the same path again replaces the entry made just above, so the counter sees
        // the load.
        Resources.Register(B.SettingsPath, () => { builds++; return new Settings { GameSettings = new GameSettings(), ResourcesSettings = new ResourcesSettings() }; });
        var g1 = B.GameSettings;
        var g2 = B.GameSettings;
        Assert.Same(g1, g2);
        Assert.Same(B.Settings.ResourcesSettings, B.ResourcesSettings);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void AuthoredSettings_HaveTheirDefaults_AndTheMeasurementSystemChangesInMemory()
    {
        using var host = new HeadlessHost();
        GameContent.Register();
        Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
        Assert.Equal(ContentSettings.AiDetectionLayer, (int)B.GameSettings.LayerForAiDetection);
        Assert.Empty(B.GameSettings.AvailableVehicles);
        B.GameSettings.EnumMeasurementSystem = MeasurementSystem.Mile;
        Assert.Equal(MeasurementSystem.Mile, B.GameSettings.EnumMeasurementSystem);
        Assert.NotNull(Resources.Load<LayerSettings>("LayerSettings"));
        // A new object still reports KM, so the change to Mile stayed on the loaded settings and
        // did not alter the defaults.
        var fresh = new GameSettings();
        Assert.Equal(MeasurementSystem.KM, fresh.EnumMeasurementSystem);
        Assert.Equal(0, (int)fresh.LayerForAiDetection);
    }

    [Fact]
    public void DestroyedSettings_AreLoadedAgain()
    {
        using var host = new HeadlessHost();
        ContentSettings.Register();
        var first = B.Settings;
        // The cached reference is still there after Destroy, so B has to check that the object is
        // alive and not only that something is cached.
        EngineObject.Destroy(first);
        var second = B.Settings;
        Assert.NotSame(first, second);
        Assert.True(second != null);
        Assert.Same(second, B.Settings);
    }

    [Fact]
    public void MissingSettings_LogOneError_AndDefaultsStandIn()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        // A named local function lets the finally block remove the same handler, which would
        // otherwise keep listening after the test.
        void Listen(LogLevel l, string m, EngineObject? _) { if (l == LogLevel.Error) errors.Add(m); }
        Log.LineWritten += Listen;
        try
        {
            Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
            Assert.Null(B.ResourcesSettings.PlayerControllerPrefab);
            // This is a third read without an asset, and the error is still logged only once.
            _ = B.Settings;
            Assert.Single(errors);
            Assert.Contains("\"Settings\"", errors[0]);

            // Registered later (content loaded after the first access): picked up on the next access.
            ContentSettings.Register();
            Assert.Equal(ContentSettings.AiDetectionLayer, (int)B.GameSettings.LayerForAiDetection);
            Assert.Single(errors);
        }
        finally { Log.LineWritten -= Listen; }
    }

    [Fact]
    public void SettingsWithoutSubAssets_StillGiveUsableDefaults()
    {
        using var host = new HeadlessHost();
        Resources.Register(B.SettingsPath, () => new Settings());
        Assert.Equal(MeasurementSystem.KM, B.GameSettings.EnumMeasurementSystem);
        Assert.Same(B.GameSettings, B.GameSettings);
        Assert.Null(B.ResourcesSettings.RWKMainCamera);
    }
}
