/*
 * Builds the sample scene and clicks its button and its toggle with the simulated mouse, checking
 * that the ball's colour, the label's text and the spinner's Enabled flag follow.
 */
using Rollwerk.Content.Samples;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.UI;

public class SampleUiTests
{
    [Fact]
    public void SamplePanel_ButtonRepaintsTheBall_CheckBoxStopsTheSpinner()
    {
        using var host = new HeadlessHost();
        SampleScene.Build(host.Scene);
        host.Step(2);
        // The material is fetched once and kept, so the repaint has to change this same object's
        // colour to be noticed.
        var ball = SceneObject.Find("Red Ball")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var before = ball.Color;
        var button = SceneObject.Find("Paint Button")!.GetComponent<Button>()!;
        var toggle = SceneObject.Find("Spin Toggle")!.GetComponent<Toggle>()!;
        var spinner = SceneObject.Find("Spinning Box")!.GetComponent<SampleSpin>()!;

        void Tap(Component c)
        {
            // The pointer moves in a step of its own, so it is over the control before the button
            // goes down.
            InputFeed.SetMousePosition(c.SceneObject.GetComponent<UiRectangle>()!.ScreenPosition);
            host.Step();
            InputFeed.SetMouseButton(0, true);
            host.Step();
            InputFeed.SetMouseButton(0, false);
            host.Step();
        }

        Tap(button);
        Assert.NotEqual(before, ball.Color);
        Assert.Equal("Bola: Ámbar", SceneObject.Find("Paint")!.GetComponent<Text>()!.Value);
        Assert.True(spinner.Enabled);
        Tap(toggle);
        Assert.False(toggle.IsOn);
        Assert.False(spinner.Enabled);
    }
}
