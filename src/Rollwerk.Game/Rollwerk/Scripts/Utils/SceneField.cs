namespace Rollwerk.Game;

/// <summary>A scene named in authored data. Scenes are loaded by <see cref="SceneName"/>.</summary>
[Serializable]
public struct SceneField
{
    /// <summary>Authoring-side handle of the scene; the game never reads it.</summary>
    public object? SceneAsset;

    /// <summary>The scene's name in the build list.</summary>
    public string SceneName;

    public SceneField(string sceneName) { SceneAsset = null; SceneName = sceneName; }

    public static implicit operator string(SceneField field) => field.SceneName ?? "";

    public override readonly string ToString() => SceneName ?? "";
}
