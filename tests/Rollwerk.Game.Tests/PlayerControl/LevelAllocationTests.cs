using Rollwerk.Content;
using Rollwerk.Engine;

namespace Rollwerk.Game.Tests.PlayerControl;

public class LevelAllocationTests
{
    [Fact]
    public void Driving_through_the_level_allocates_next_to_nothing_per_frame()
    {
        using var f = new PlayerFixture();
        SceneManager.LoadScene(GameScenes.LevelIndex);
        f.Host.Step(2);
        var gc = GameController.Instance!;
        InputFeed.PressKey(KeyCode.W);
        InputFeed.PressKey(KeyCode.D);
        f.Host.Step(120, 1f / 60f);
        Assert.True(gc.PlayerCar1!.CurrentSpeed > 1f, "the car is not moving");

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.Step(120, 1f / 60f);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        // Input, camera, car, wheels and physics together; a stray one-off is tolerated, a per-frame
        // string or closure is not.
        Assert.True(perFrame <= 8, $"{perFrame} B per frame");
    }
}
