using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Game;
using Color = Rollwerk.Engine.Color;

namespace Rollwerk.Content.Player;

/// <summary>
/// The dashboard of the per-player templates: a screen canvas with one glass panel holding the rev
/// counter (scale, warning bands, fill arc, needle, gear in the hub), the digital speed and its
/// unit, the turbo and boost gauges, the hand-brake, ABS and traction lamps, the engine icon and
/// the wheel diagram. On the desktop it sits in the lower right corner; on a phone in the upper
/// right, above the on-screen controls.
/// </summary>
public static class DashboardContent
{
    public const string CanvasName = "DashboardCanvas";

    public static readonly Color LowRpm = new(0.93f, 0.96f, 1f, 1f);
    public static readonly Color MediumRpm = new(1f, 0.7f, 0.16f, 1f);
    public static readonly Color HighRpm = new(1f, 0.24f, 0.18f, 1f);
    public static readonly Color FullHp = new(0.36f, 0.86f, 0.47f, 1f);
    public static readonly Color HighHp = new(0.96f, 0.84f, 0.26f, 1f);
    public static readonly Color LowHp = new(0.96f, 0.3f, 0.2f, 1f);
    public static readonly Color DeadHp = new(0.3f, 0.3f, 0.33f, 0.95f);

    private static readonly Color Dim = new(1f, 1f, 1f, 0.13f);
    private static readonly Color Caption = new(0.72f, 0.76f, 0.84f, 1f);

    /// <summary>Builds the dashboard canvas under <paramref name="parent"/> (the per-player object)
    /// and returns its <see cref="CarStateUI"/>, which the player object lists among its bindings.</summary>
    public static CarStateUI Build(Transform parent, bool mobile)
    {
        // Built into a template when the parent is one, with no hooks running.
        using var scope = parent.SceneObject.IsTemplate ? EngineLoop.TemplateScope() : null;
        var canvas = Ui.CreateCanvas(CanvasName, new Vector2(1280f, 720f), sortingOrder: 10);
        canvas.Transform.SetParent(parent, false);
        var root = canvas.Transform;
        var ui = canvas.SceneObject.AddComponent<CarStateUI>();
        ui.UpdateSpeedTime = 0.05f;
        ui.LowRpmColor = LowRpm;
        ui.MediumRpmColor = MediumRpm;
        ui.HighRpmColor = HighRpm;
        ui.ChangeColorSpeed = 8f;
        ui.FullHPPartColor = FullHp;
        ui.HightHPPartColor = HighHp;
        ui.LowHPPartColor = LowHp;
        ui.DeadPartColor = DeadHp;
        ui.MaxLocalDistanceBetweenWheels = 30f;

        const int pw = 470, ph = 214;
        var panel = Ui.CreateImage(root, "Panel", Vector2.Zero, new Vector2(pw, ph), Color.White, HudSprites.Panel(pw, ph));
        panel.RaycastTarget = false;
        var prt = panel.UiRectangle;
        if (mobile)
        {
            prt.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f));
            prt.AnchoredPosition = new Vector2(-14f, -14f);
            panel.Transform.LocalScale = new Vector3(0.82f, 0.82f, 1f);
        }
        else
        {
            prt.SetAnchors(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f));
            prt.AnchoredPosition = new Vector2(-14f, 14f);
        }
        var p = panel.Transform;

        BuildTachometer(ui, p, new Vector2(-pw * 0.5f + 110f, 0f));

        // Speed and unit.
        ui.CurrentSpeedText = Label(p, "Speed", "0", new Vector2(118f, 44f), new Vector2(200f, 80f), 78f, Color.White, TextAlignment.MiddleRight);
        ui.MeasurementUnits = Label(p, "Units", CarStateUI.KmhText, new Vector2(192f, 2f), new Vector2(60f, 22f), 19f, Caption, TextAlignment.MiddleRight);

        // Turbo: a quarter dial with its needle (top = no pressure, right = full).
        var turbo = Ui.CreateRect(p, "Turbo", new Vector2(10f, -12f), new Vector2(56f, 56f));
        ui.TurboStateGO = turbo.SceneObject;
        NoHit(Ui.CreateImage(turbo.Transform, "Face", Vector2.Zero, new Vector2(56f, 56f), Color.White, HudSprites.TurboFace));
        var turboPivot = Ui.CreateRect(turbo.Transform, "NeedlePivot", Vector2.Zero, Vector2.Zero);
        NoHit(Ui.CreateImage(turboPivot.Transform, "Needle", new Vector2(0f, 12f), new Vector2(5f, 26f), HighRpm, HudSprites.Needle));
        NoHit(Ui.CreateImage(turbo.Transform, "Cap", Vector2.Zero, new Vector2(10f, 10f), new Color(0.75f, 0.78f, 0.85f, 1f), HudSprites.Disc));
        Label(turbo.Transform, "Caption", "TURBO", new Vector2(0f, -34f), new Vector2(60f, 12f), 10f, Caption);
        ui.TurboArrowTransform = turboPivot.Transform;
        ui.ZeroTurboAngle = 0f;
        ui.MaxTurboAngle = -90f;

        // Boost: a bar with its caption.
        var boost = Ui.CreateRect(p, "Boost", new Vector2(108f, -24f), new Vector2(120f, 34f));
        ui.BoostStateGO = boost.SceneObject;
        Label(boost.Transform, "Caption", "BOOST", new Vector2(-27f, 10f), new Vector2(66f, 14f), 11f, Caption, TextAlignment.MiddleLeft);
        NoHit(Ui.CreateImage(boost.Transform, "Frame", new Vector2(0f, -6f), new Vector2(120f, 14f), Color.White, HudSprites.BarFrame(120, 14)));
        var fill = NoHit(Ui.CreateImage(boost.Transform, "Fill", new Vector2(0f, -6f), new Vector2(116f, 10f), new Color(0.3f, 0.78f, 1f, 1f), HudSprites.Bar(116, 10)));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        ui.BoostFillImage = fill;
        ui.ZeroBoostFillAmount = 0f;
        ui.MaxBoostFillAmount = 1f;

        // Lamps: a dim print of each icon with the lit lamp over it.
        ui.HandbrakeIcon = Lamp(p, "Handbrake", HudSprites.HandbrakeLamp, new Vector2(2f, -72f), HighRpm);
        ui.ABSIcon = Lamp(p, "ABS", HudSprites.AbsLamp, new Vector2(46f, -72f), MediumRpm);
        ui.TCSIcon = Lamp(p, "TCS", HudSprites.TcsLamp, new Vector2(90f, -72f), MediumRpm);
        ui.EngineImage = NoHit(Ui.CreateImage(p, "Engine", new Vector2(138f, -72f), new Vector2(40f, 33f), FullHp, HudSprites.EngineIcon));

        // Damage diagram: the car from above, a wheel icon per wheel.
        var diagram = Ui.CreateRect(p, "Damage", new Vector2(196f, -64f), new Vector2(50f, 84f));
        NoHit(Ui.CreateImage(diagram.Transform, "Car", Vector2.Zero, new Vector2(34f, 70f), Color.White, HudSprites.CarTop));
        var wheel = NoHit(Ui.CreateImage(diagram.Transform, "Wheel", Vector2.Zero, new Vector2(9f, 17f), FullHp, HudSprites.WheelIcon));
        ui.WheelImageRef = wheel;
        return ui;
    }

    private static void BuildTachometer(CarStateUI ui, Transform panel, Vector2 centre)
    {
        const float size = 196f;
        var dial = Ui.CreateRect(panel, "Tachometer", centre, new Vector2(size, size));
        var d = dial.Transform;
        NoHit(Ui.CreateImage(d, "Face", Vector2.Zero, new Vector2(size, size), Color.White, HudSprites.DialFace));

        // Needle sweep: 135 degrees left of up at 0 rpm to 135 degrees right of up at the maximum.
        ui.ZeroRpmArrowAngle = 135f;
        ui.MaxRpmArrowAnle = -135f;

        var scale = dial.SceneObject.AddComponent<TachometerScale>();
        scale.Dashboard = ui;
        var bandSprite = HudSprites.RingBand(0.80f, 0.88f);
        scale.MediumBand = NoHit(Ui.CreateImage(d, "BandMedium", Vector2.Zero, new Vector2(size, size), MediumRpm.WithAlpha(0.9f), bandSprite));
        scale.HighBand = NoHit(Ui.CreateImage(d, "BandHigh", Vector2.Zero, new Vector2(size, size), HighRpm, bandSprite));

        var fill = NoHit(Ui.CreateImage(d, "RpmFill", Vector2.Zero, new Vector2(size, size), new Color(0.55f, 0.85f, 1f, 0.85f), HudSprites.RingBand(0.89f, 0.94f)));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 0;
        fill.FillClockwise = true;
        fill.UiRectangle.LocalRotationZ = ui.ZeroRpmArrowAngle - 180f;
        ui.FillTachometrImage = fill;
        ui.ZeroRpmFill = 0f;
        ui.MaxRpmFill = (ui.ZeroRpmArrowAngle - ui.MaxRpmArrowAnle) / 360f;

        const int majors = 13;
        scale.MajorTicks = new Image[majors];
        scale.MinorTicks = new Image[majors];
        scale.Labels = new Text[majors];
        for (int i = 0; i < majors; i++)
        {
            scale.MajorTicks[i] = NoHit(Ui.CreateImage(d, $"Tick{i}", Vector2.Zero, new Vector2(3.2f, 13f), new Color(1f, 1f, 1f, 0.95f)));
            scale.MinorTicks[i] = NoHit(Ui.CreateImage(d, $"MinorTick{i}", Vector2.Zero, new Vector2(2f, 7f), new Color(1f, 1f, 1f, 0.6f)));
            scale.Labels[i] = Label(d, $"Number{i}", CarStateUI.NumberText(i), Vector2.Zero, new Vector2(28f, 20f), 17f, Color.White);
        }
        scale.LabelColor = new Color(0.9f, 0.93f, 1f, 1f);
        scale.TickRadius = 71f;
        scale.MinorTickRadius = 74f;
        scale.LabelRadius = 52f;
        scale.Layout(7000f, 6800f);

        Label(d, "RpmCaption", "x1000 rpm", new Vector2(0f, -62f), new Vector2(90f, 14f), 11f, Caption);

        // The needle turns about the dial centre; its graphic runs from the hub to the bands.
        var pivot = Ui.CreateRect(d, "NeedlePivot", Vector2.Zero, Vector2.Zero);
        ui.ArrowRotateTransform = pivot.Transform;
        ui.ArrowImage = NoHit(Ui.CreateImage(pivot.Transform, "Needle", new Vector2(0f, 56f), new Vector2(7f, 54f), LowRpm, HudSprites.Needle));
        pivot.LocalRotationZ = ui.ZeroRpmArrowAngle;

        NoHit(Ui.CreateImage(d, "Hub", Vector2.Zero, new Vector2(62f, 62f), Color.White, HudSprites.Hub));
        ui.GearCircleImage = NoHit(Ui.CreateImage(d, "GearRing", Vector2.Zero, new Vector2(62f, 62f), LowRpm, HudSprites.GearRing));
        ui.CurrentGearText = Label(d, "Gear", CarStateUI.NeutralGear, new Vector2(0f, 1f), new Vector2(56f, 44f), 36f, LowRpm);
    }

    private static Image Lamp(Transform parent, string name, Sprite sprite, Vector2 pos, Color lit)
    {
        NoHit(Ui.CreateImage(parent, name + "Off", pos, new Vector2(36f, 36f), Dim, sprite));
        return NoHit(Ui.CreateImage(parent, name, pos, new Vector2(36f, 36f), lit, sprite));
    }

    private static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize, Color color, TextAlignment align = TextAlignment.MiddleCenter) =>
        Ui.CreateText(parent, name, text, pos, size, fontSize, color, align);

    private static Image NoHit(Image img)
    {
        img.RaycastTarget = false;
        return img;
    }
}
