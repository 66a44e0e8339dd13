/*
 * Checks that 120 frames of touch, mouse and key input over a small interface allocate no memory,
 * with the scene built and 30 frames run before measuring so that first-time work is not counted.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void SteadyFrames_WithPointersOnTheInterface_AllocateNothing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var group = Ui.CreateRect(canvas.Transform, "Group", Vector2.Zero, new Vector2(800, 400));
        group.SceneObject.AddComponent<UiGroup>().Alpha = 0.8f;
        var a = UiFixture.Probe(group.Transform, "A", new Vector2(-200, 0), new Vector2(200, 100), journal);
        var b = UiFixture.Probe(group.Transform, "B", new Vector2(200, 0), new Vector2(200, 100), journal);
        // Journalling is off while measuring, since making and storing event strings would itself
        // allocate.
        a.Journal = null; b.Journal = null;
        Ui.CreateText(group.Transform, "Label", "Velocidad", new Vector2(0, 150), new Vector2(300, 40));
        var pa = UiFixture.Centre(a);
        var pb = UiFixture.Centre(b);
        InputFeed.TouchDown(1, pa);
        InputFeed.PressKey(KeyCode.W);
        host.Step(30);
        long allocated = AllocationProbe.Quietest(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // The target changes every 10 frames: 0 to 9 near A, 10 to 19 near B. The added 0
                // to 9 px keeps the touch moving in between.
                InputFeed.TouchMove(1, ((i / 10) % 2 == 0 ? pa : pb) + new Vector2(i % 10, 0)); // slides between the buttons
                InputFeed.SetMousePosition(new Vector2(100 + i, 200));
                host.Step();
                _ = Rollwerk.Engine.Input.GetAxis("Vertical");
                _ = Rollwerk.Engine.Input.GetButton("HandBrake");
            }
        });
        Assert.True(allocated == 0, $"{allocated} bytes allocated in 120 frames");
    }
}
