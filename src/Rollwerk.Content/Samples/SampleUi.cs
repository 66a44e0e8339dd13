using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Content.Samples;

/// <summary>
/// The interface corner of the sample scene: a screen-space panel whose button repaints the red
/// ball (the label names the colour) and whose check box starts and stops the spinning box, and a
/// world-space label over the lamp that always faces the camera.
/// </summary>
public static class SampleUi
{
    private static readonly (string Name, Color Color)[] Paints =
    {
        ("Rojo", new Color(0.8f, 0.16f, 0.12f)),
        ("Ámbar", new Color(1f, 0.7058824f, 0f)),
        ("Verde", new Color(0.2f, 0.62f, 0.25f)),
        ("Añil", new Color(0.25f, 0.2f, 0.7f)),
    };

    public static void AddPanel(Material ballPaint, SampleSpin spinner, Transform lamp)
    {
        var canvas = Ui.CreateCanvas("Sample UI", new Vector2(1280, 720));
        var panel = Ui.CreateImage(canvas.Transform, "Panel", new Vector2(20, 20), new Vector2(330, 190), new Color(0.08f, 0.09f, 0.12f, 0.78f));
        panel.UiRectangle.SetAnchors(Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Ui.CreateText(panel.Transform, "Title", "Muestra del motor", new Vector2(0, 65), new Vector2(300, 36), 26f, Color.White);

        var label = Ui.CreateText(panel.Transform, "Paint", $"Bola: {Paints[0].Name}", new Vector2(80, 10), new Vector2(140, 40), 22f, new Color(0.9f, 0.9f, 0.9f));
        var button = Ui.CreateButton(panel.Transform, "Pintar", new Vector2(-70, 10), new Vector2(150, 48), fontSize: 24f);
        button.SceneObject.Name = "Paint Button";
        int index = 0;
        button.OnClick.AddListener(() =>
        {
            index = (index + 1) % Paints.Length;
            ballPaint.Color = Paints[index].Color;
            label.Value = $"Bola: {Paints[index].Name}";
        });

        var box = Ui.CreateImage(panel.Transform, "Spin Toggle", new Vector2(-125, -55), new Vector2(36, 36), new Color(0.92f, 0.92f, 0.92f));
        var check = Ui.CreateImage(box.Transform, "Check", Vector2.Zero, new Vector2(22, 22), new Color(0.13f, 0.45f, 0.8f));
        var toggle = box.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on => spinner.Enabled = on);
        Ui.CreateText(panel.Transform, "Spin Label", "La caja gira", new Vector2(20, -55), new Vector2(250, 36), 22f, new Color(0.9f, 0.9f, 0.9f), TextAlignment.MiddleLeft);

        // A label floating over the lamp (one canvas unit is a centimetre).
        var sign = new SceneObject("Lamp Label");
        sign.AddComponent<UiRectangle>().SizeDelta = new Vector2(220, 60);
        sign.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        sign.Transform.Position = lamp.Position + new Vector3(0, 0.7f, 0);
        sign.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        sign.AddComponent<SampleFaceCamera>();
        Ui.CreateImage(sign.Transform, "Back", Vector2.Zero, new Vector2(220, 60), new Color(0f, 0f, 0f, 0.45f));
        Ui.CreateText(sign.Transform, "Text", "Lámpara", Vector2.Zero, new Vector2(220, 60), 40f, new Color(1f, 0.85f, 0.55f));
    }
}

/// <summary>Keeps its object turned like the main camera, so a world-space label stays readable.</summary>
public sealed class SampleFaceCamera : Behaviour
{
    protected override void OnLateFrame()
    {
        var cam = Camera.Main;
        if (cam is not null) Transform.Rotation = cam.Transform.Rotation;
    }
}
