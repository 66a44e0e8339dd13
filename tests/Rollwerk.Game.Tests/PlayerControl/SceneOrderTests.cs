/*
 * Pins the build order of the scenes and the two ways into the level: the automatic one from scene
 * 0 and the menu's Drive button.
 */
using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

public class SceneOrderTests
{
    [Fact]
    public void Start_up_is_scene_zero_and_goes_on_to_the_level_at_index_two()
    {
        using var f = new PlayerFixture();
        Assert.Equal(GameScenes.StartupName, SceneManager.NameOf(0));
        Assert.Equal(GameScenes.MenuName, SceneManager.NameOf(1));
        Assert.Equal(GameScenes.LevelName, SceneManager.NameOf(2));
        // The sample has to come after the three fixed scenes, or it would shift the indices they
        // are loaded by.
        Assert.True(SceneManager.IndexOf(Rollwerk.Content.Samples.SampleScene.Name) > 2);

        SceneManager.LoadScene(0);
        f.Host.Step(4);
        Assert.Equal(2, SceneManager.ActiveScene.BuildIndex);
        var gc = GameController.Instance;
        Assert.NotNull(gc);
        Assert.Equal(2, gc!.AllCars.Count);
        // Either name will do, since an instantiated copy may carry the "(Clone)" suffix.
        Assert.NotNull(SceneObject.Find("Map_001(Clone)") ?? SceneObject.Find("Map_001"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_menus_drive_button_starts_the_level()
    {
        using var f = new PlayerFixture();
        SceneManager.LoadScene(GameScenes.MenuName);
        f.Host.Step();
        var drive = SceneObject.Find("Drive")!.GetComponent<Button>()!;
        // The click event is raised directly, so no pointer or layout is involved.
        drive.OnClick.Invoke();
        f.Host.Step(3);
        Assert.Equal(GameScenes.LevelIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.NotNull(GameController.Instance);
    }
}
