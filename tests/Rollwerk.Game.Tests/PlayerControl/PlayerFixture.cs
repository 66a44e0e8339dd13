using System.Numerics;
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

/// <summary>
/// Shared set-up of the player tests: the game's content, a clean settings store, log capture, a
/// flat asphalt ground and cars from the fleet, and the per-player object from the desktop template.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    private readonly string _store;

    public PlayerFixture()
    {
        Host = new HeadlessHost();
        B.ResetCache();
        _store = Path.Combine(Path.GetTempPath(), "rollwerk-player-tests-" + Guid.NewGuid().ToString("N") + ".cfg");
        SettingsStore.Open(_store);
        SettingsStore.DeleteAll();
        GameContent.Register();
        Log.ToConsole = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string message, EngineObject? context) => Lines.Add((level, message));

    public int Count(LogLevel level, string message) => Lines.Count(l => l.Level == level && l.Message == message);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>A flat static asphalt ground, 400 m square, its top at height 0.</summary>
    public SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        g.AddComponent<ObjectGroundEntity>().GroundType = GroundType.Asphalt;
        return g;
    }

    /// <summary>A car of the fleet placed at <paramref name="position"/>, heading along +z.</summary>
    public CarController Car(string path, Vector3 position)
    {
        var template = Resources.Load<SceneObject>(path)!;
        var obj = EngineObject.Instantiate(template, position, Quaternion.Identity);
        return obj.GetComponent<CarController>()!;
    }

    /// <summary>A player object from the desktop template, bound to nothing yet.</summary>
    public PlayerController Player() => PlayerController.CreateFromTemplate()!;

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.ToConsole = true;
        B.ResetCache();
        Host.Dispose();
        try { File.Delete(_store); } catch (IOException) { }
    }
}
