using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.UI;

public class CanvasUnderObjectTests
{
    /// <summary>A screen canvas inside a plain object that stands somewhere in the world (a
    /// per-player object at a spawn point) still covers the window and catches the pointer there.</summary>
    [Fact]
    public void AScreenCanvasUnderAMovedPlainObjectCoversTheWindow()
    {
        using var host = new HeadlessHost();
        var owner = new SceneObject("Player");
        owner.Transform.Position = new Vector3(35f, -2f, 120f);
        owner.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        var canvas = Ui.CreateCanvas("Hud");
        canvas.Transform.SetParent(owner.Transform, false);
        var img = Ui.CreateImage(canvas.Transform, "Corner", new Vector2(-50f, 50f), new Vector2(100f, 100f), Color.White);
        img.UiRectangle.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f));
        img.UiRectangle.AnchoredPosition = new Vector2(-50f, 50f);
        InputFeed.SetScreenSize(1920, 1080);
        host.Step();

        Assert.Equal(1.5f, canvas.ScaleFactor, 4);
        var p = img.UiRectangle.Position;
        Assert.Equal(1920f - 75f, p.X, 2);
        Assert.Equal(75f, p.Y, 2);
        Assert.True(UiEventSystem.Current!.IsPointOverUi(new Vector2(1900f, 20f)));
        Assert.False(UiEventSystem.Current!.IsPointOverUi(new Vector2(960f, 540f)));
    }
}
