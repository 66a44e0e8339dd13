/*
 * Assembles the whole touch-control canvas in code and hands it back as one MobileUI whose fields
 * point at what was made. Build creates three scheme objects, each with its own pedals, then the
 * gear buttons and command bar that belong to no scheme, and leaves the sliding panel to
 * BuildPanel. The small helpers work in layers: Face draws a picture with an optional icon and
 * Place pins it to a screen corner, then Custom or Plain adds the pressable component and Style
 * sets its tints. No state is kept between calls, so each Build yields a separate canvas.
 */
using System.Numerics;
using Rollwerk.Engine;
using Rollwerk.Game;
using Color = Rollwerk.Engine.Color;

namespace Rollwerk.Content.Player;

/// <summary>
/// The on-screen controls of the mobile per-player template: three driving schemes (buttons, a
/// steering wheel, tilting), each with its own pedals, hand brake and boost on the right; a command
/// bar in the upper left (restart, next car, camera view, lights, scheme switch, the panel toggle);
/// gear buttons beside the pedals; and a sliding panel with the signals, hazard lights, reset,
/// repair and trailer coupling.
/// </summary>
public static class MobileControlsContent
{
    public const string CanvasName = "MobileCanvas";
    /// <summary>
    /// The scheme names are used as the names of the scheme objects. This one is also the first
    /// text shown under the scheme switch, so it has to name the first entry of AllControls.
    /// </summary>
    public const string ButtonsSchemeName = "BUTTONS";
    public const string WheelSchemeName = "STEERING WHEEL";
    public const string TiltSchemeName = "TILT";

    /// <summary>
    /// The tint Face falls back on when a button asks for no icon colour of its own.
    /// </summary>
    private static readonly Color Icon = new(1f, 1f, 1f, 0.95f);
    private static readonly Color Caption = new(0.85f, 0.88f, 0.94f, 1f);
    private static readonly Color AccelColor = new(0.55f, 1f, 0.6f, 1f);
    private static readonly Color BrakeColor = new(1f, 0.5f, 0.45f, 1f);

    /// <summary>Builds the controls canvas under <paramref name="parent"/> and returns its
    /// <see cref="MobileUI"/>, writing into <paramref name="input"/>. The player object is found
    /// among the ancestors when <paramref name="player"/> is null.</summary>
    public static MobileUI Build(Transform parent, CarControllerInput? input, PlayerController? player = null)
    {
        // Built into a template when the parent is one, with no hooks running.
        using var scope = parent.SceneObject.IsTemplate ? EngineLoop.TemplateScope() : null;
        // The scope opened above lasts until Build returns, so it covers the helpers and
        // BuildPanel as well. For a parent that is no template it is null, which a using
        // declaration simply skips. The offsets further down are laid out against this 1280 by 720
        // size.
        var canvas = Ui.CreateCanvas(CanvasName, new Vector2(1280f, 720f), sortingOrder: 20);
        canvas.Transform.SetParent(parent, false);
        var root = canvas.Transform;
        var mobile = canvas.SceneObject.AddComponent<MobileUI>();
        mobile.UserInput = input;
        mobile.PlayerController = player;

        // Schemes in cycling order.
        var buttons = Scheme<ButtonControls>(root, ButtonsSchemeName);
        // Pedals, hand brake and boost are made anew under each scheme, so they belong to that
        // scheme's object. Their offsets are fixed inside the helpers, which keeps them on the
        // same spot in all three schemes.
        buttons.AccelerationBtn = AccelPedal(buttons.Transform);
        buttons.BrakeReverseBtn = BrakePedal(buttons.Transform);
        buttons.HandBrakeBtn = HandBrake(buttons.Transform);
        buttons.BoostBtn = Boost(buttons.Transform);
        // The steering buttons are 160 wide and 180 apart (105 and 285), which leaves a gap of 20
        // between them.
        buttons.LeftSteerBtn = Custom(buttons.Transform, "Left", HudSprites.RoundButton, HudSprites.ArrowLeft, Corner.BottomLeft, new Vector2(105f, 115f), new Vector2(160f, 160f), 0.42f);
        buttons.RightSteerBtn = Custom(buttons.Transform, "Right", HudSprites.RoundButton, HudSprites.ArrowRight, Corner.BottomLeft, new Vector2(285f, 115f), new Vector2(160f, 160f), 0.42f);

        var wheelScheme = Scheme<SteerWheelControls>(root, WheelSchemeName);
        wheelScheme.AccelerationBtn = AccelPedal(wheelScheme.Transform);
        wheelScheme.BrakeReverseBtn = BrakePedal(wheelScheme.Transform);
        wheelScheme.HandBrakeBtn = HandBrake(wheelScheme.Transform);
        wheelScheme.BoostBtn = Boost(wheelScheme.Transform);
        // The zero position is only a placeholder: Place sets the corner and the real offset on
        // the next line.
        var wheelImg = Ui.CreateImage(wheelScheme.Transform, "Wheel", Vector2.Zero, new Vector2(270f, 270f), Color.White, HudSprites.SteeringWheel);
        Place(wheelImg.UiRectangle, Corner.BottomLeft, new Vector2(180f, 175f));
        wheelScheme.SteerWheelUI = wheelImg.SceneObject.AddComponent<SteerWheelUI>();

        var tilt = Scheme<AccelerometerControls>(root, TiltSchemeName);
        tilt.AccelerationBtn = AccelPedal(tilt.Transform);
        tilt.BrakeReverseBtn = BrakePedal(tilt.Transform);
        tilt.HandBrakeBtn = HandBrake(tilt.Transform);
        tilt.BoostBtn = Boost(tilt.Transform);
        var hint = Ui.CreateImage(tilt.Transform, "Hint", Vector2.Zero, new Vector2(120f, 80f), new Color(1f, 1f, 1f, 0.7f), HudSprites.Tilt);
        // The hint is only a picture, so it is taken out of hit testing and cannot swallow
        // touches.
        hint.RaycastTarget = false;
        Place(hint.UiRectangle, Corner.BottomLeft, new Vector2(150f, 110f));
        var hintText = Ui.CreateText(tilt.Transform, "HintText", "TILT TO STEER", Vector2.Zero, new Vector2(220f, 24f), 18f, Caption);
        Place(hintText.UiRectangle, Corner.BottomLeft, new Vector2(150f, 50f));

        // The list order is the cycling order. The buttons scheme must stay first, because its
        // name is the caption the switch starts with.
        mobile.AllControls = new List<BaseControls> { buttons, wheelScheme, tilt };

        // Gears beside the pedals.
        mobile.NextGearBtn = Plain(root, "GearUp", HudSprites.SquareButton, HudSprites.ChevronUp, Corner.BottomRight, new Vector2(-240f, 410f), new Vector2(70f, 70f), 0.5f);
        mobile.PrevGearBtn = Plain(root, "GearDown", HudSprites.SquareButton, HudSprites.ChevronDown, Corner.BottomRight, new Vector2(-240f, 332f), new Vector2(70f, 70f), 0.5f);
        // Only the upper button is labelled, and above it, because a caption below would land on
        // the gear-down button.
        CaptionUnder(mobile.NextGearBtn.Transform, "GEAR", 70f, above: true);

        // Command bar.
        float x = 52f, step = 84f;
        mobile.RestartSceneBtn = Plain(root, "Restart", HudSprites.SquareButton, HudSprites.Restart, Corner.TopLeft, new Vector2(x, -52f), new Vector2(72f, 72f), 0.55f);
        mobile.SetNextCarBtn = Plain(root, "NextCar", HudSprites.SquareButton, HudSprites.NextCar, Corner.TopLeft, new Vector2(x += step, -52f), new Vector2(72f, 72f), 0.6f);
        mobile.ChangeViewBtn = Plain(root, "ChangeView", HudSprites.SquareButton, HudSprites.Camera, Corner.TopLeft, new Vector2(x += step, -52f), new Vector2(72f, 72f), 0.58f);
        mobile.SwitchLightsBtn = Plain(root, "Lights", HudSprites.SquareButton, HudSprites.Headlight, Corner.TopLeft, new Vector2(x += step, -52f), new Vector2(72f, 72f), 0.58f);
        mobile.SelectNextControl = Plain(root, "NextScheme", HudSprites.SquareButton, HudSprites.WheelSmall, Corner.TopLeft, new Vector2(x += step, -52f), new Vector2(72f, 72f), 0.55f);
        // Made directly instead of through CaptionUnder, which returns nothing, because MobileUI
        // keeps a reference to this text. The -46 matches what CaptionUnder works out for a 72
        // button: 36 + 10.
        mobile.CurrentControlText = Ui.CreateText(mobile.SelectNextControl.Transform, "SchemeName", ButtonsSchemeName, new Vector2(0f, -46f), new Vector2(120f, 16f), 12f, Caption);
        CaptionUnder(mobile.RestartSceneBtn.Transform, "RESTART", 72f);
        CaptionUnder(mobile.SetNextCarBtn.Transform, "NEXT CAR", 72f);
        CaptionUnder(mobile.ChangeViewBtn.Transform, "VIEW", 72f);
        CaptionUnder(mobile.SwitchLightsBtn.Transform, "LIGHTS", 72f);
        // x is still 388 here and is not advanced, so this button lands at 388 + 168 = 556. The
        // slot skipped at 472 goes to the panel toggle below.
        mobile.ExitFromCar = Plain(root, "ExitCar", HudSprites.SquareButton, HudSprites.ArrowLeft, Corner.TopLeft, new Vector2(x + 2f * step, -52f), new Vector2(72f, 72f), 0.45f);
        CaptionUnder(mobile.ExitFromCar.Transform, "EXIT", 72f);

        BuildPanel(root, mobile, new Vector2(x + step, -52f));
        return mobile;
    }

    /// <summary>The sliding panel of the less frequent commands and its open and close buttons.</summary>
    private static void BuildPanel(Transform root, MobileUI mobile, Vector2 togglePos)
    {
        // Open and close share one position, so they act as a single toggle spot in the bar.
        // MobileButtonsPanel receives both further down.
        var open = Plain(root, "OpenPanel", HudSprites.SquareButton, HudSprites.Menu, Corner.TopLeft, togglePos, new Vector2(72f, 72f), 0.5f);
        var close = Plain(root, "ClosePanel", HudSprites.SquareButton, HudSprites.Close, Corner.TopLeft, togglePos, new Vector2(72f, 72f), 0.45f);
        CaptionUnder(open.Transform, "MORE", 72f);
        CaptionUnder(close.Transform, "CLOSE", 72f);

        // The sprite is requested at the same size as the rectangle, so both must follow these two
        // constants.
        const float w = 520f, h = 104f;
        var panelImg = Ui.CreateImage(root, "ButtonsPanel", Vector2.Zero, new Vector2(w, h), Color.White, HudSprites.Panel((int)w, (int)h));
        var rt = panelImg.UiRectangle;
        // Anchored to the top left corner, so a negative Y lies below the screen's top edge and a
        // positive one above it.
        rt.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
        // The starting Y equals CloseY below, so the panel begins in its closed place. Change the
        // two together.
        rt.AnchoredPosition = new Vector2(14f, 200f);
        var panel = panelImg.SceneObject.AddComponent<MobileButtonsPanel>();
        panel.OpenButton = open;
        panel.CloseButton = close;
        // Bar captions are centred at -52 - 46 = -98 and are 16 high, so they end at -106. The
        // open panel at -112 starts just beneath them.
        panel.OpenY = -112f;
        panel.CloseY = 200f;
        panel.OpenCloseSpeed = 1400f;

        // The order matters: the finished buttons are handed to MobileUI by index after the loop,
        // so a reordered or inserted entry needs the same change there.
        var items = new (string Name, Sprite Icon, string Caption)[]
        {
            ("LeftSignal", HudSprites.SignalLeft, "SIGNAL"), ("RightSignal", HudSprites.SignalRight, "SIGNAL"),
            ("Hazard", HudSprites.Hazard, "HAZARD"), ("Reset", HudSprites.Upright, "UPRIGHT"),
            ("Restore", HudSprites.Wrench, "REPAIR"), ("Trailer", HudSprites.Hook, "TRAILER"),
        };
        var made = new Button[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            // Centres run from 50 to 50 + 5 * 84 = 470. With half a button, 32, the last one ends
            // at 502, inside the panel's width of 520. A seventh entry would need a wider panel.
            var b = Plain(panelImg.Transform, items[i].Name, HudSprites.SquareButton, items[i].Icon, Corner.TopLeft, new Vector2(50f + i * 84f, -42f), new Vector2(64f, 64f), 0.55f);
            // The caption is 84 wide, equal to the button spacing, so neighbouring captions meet
            // without overlapping. CaptionUnder's 100 would overlap here.
            var t = Ui.CreateText(b.Transform, "Caption", items[i].Caption, new Vector2(0f, -42f), new Vector2(84f, 16f), 12f, Caption);
            t.RaycastTarget = false;
            made[i] = b;
        }
        // These indexes follow the items array above: 0 and 1 are the signals, 5 is the trailer.
        mobile.SwitchLeftTurnSignalBtn = made[0];
        mobile.SwitchRightTurnSignalBtn = made[1];
        mobile.SwitchAlarmBtn = made[2];
        mobile.ResetCarBtn = made[3];
        mobile.RestoreCarBtn = made[4];
        mobile.ConnectTrailerBtn = made[5];
    }

    // ------------------------------------------------------------------ pieces

    private enum Corner { BottomLeft, BottomRight, TopLeft }

    /// <summary>
    /// The rectangle starts with zero size and is then stretched over its parent. Without the
    /// stretch, the corners its children are anchored to would all fall on one point.
    /// </summary>
    private static T Scheme<T>(Transform root, string name) where T : BaseControls, new()
    {
        var rt = Ui.CreateRect(root, name, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>
    /// With no icon the share of 0 is never read; a green bar near the pedal's top marks it
    /// instead.
    /// </summary>
    private static ButtonCustom AccelPedal(Transform scheme)
    {
        var b = Custom(scheme, "Accelerator", HudSprites.Pedal(120, 190, 6), null, Corner.BottomRight, new Vector2(-90f, 128f), new Vector2(120f, 190f), 0f);
        PedalMark(b.Transform, AccelColor, new Vector2(0f, 70f));
        return b;
    }

    private static ButtonCustom BrakePedal(Transform scheme)
    {
        var b = Custom(scheme, "Brake", HudSprites.Pedal(130, 130, 4), null, Corner.BottomRight, new Vector2(-240f, 98f), new Vector2(130f, 130f), 0f);
        PedalMark(b.Transform, BrakeColor, new Vector2(0f, 46f));
        return b;
    }

    /// <summary>
    /// The mark takes no touches itself, so a press on it still reaches the pedal underneath.
    /// </summary>
    private static void PedalMark(Transform pedal, Color c, Vector2 pos)
    {
        var m = Ui.CreateImage(pedal, "Mark", pos, new Vector2(46f, 6f), c, HudSprites.Bar(46, 6));
        m.RaycastTarget = false;
    }

    private static ButtonCustom HandBrake(Transform scheme) =>
        Custom(scheme, "HandBrake", HudSprites.RoundButton, HudSprites.HandbrakeLamp, Corner.BottomRight, new Vector2(-240f, 238f), new Vector2(92f, 92f), 0.62f, new Color(1f, 0.45f, 0.4f, 1f));

    private static ButtonCustom Boost(Transform scheme) =>
        Custom(scheme, "Boost", HudSprites.RoundButton, HudSprites.Bolt, Corner.BottomRight, new Vector2(-90f, 300f), new Vector2(92f, 92f), 0.55f, new Color(0.45f, 0.82f, 1f, 1f));

    /// <summary>
    /// Builds the ButtonCustom kind that the scheme fields expect. Plain does the same with a
    /// Button, for the gears, command bar and panel.
    /// </summary>
    private static ButtonCustom Custom(Transform parent, string name, Sprite face, Sprite? icon, Corner corner, Vector2 pos, Vector2 size, float iconShare, Color? iconColor = null)
    {
        var img = Face(parent, name, face, icon, corner, pos, size, iconShare, iconColor);
        var b = img.SceneObject.AddComponent<ButtonCustom>();
        Style(b, img);
        return b;
    }

    private static Button Plain(Transform parent, string name, Sprite face, Sprite icon, Corner corner, Vector2 pos, Vector2 size, float iconShare)
    {
        var img = Face(parent, name, face, icon, corner, pos, size, iconShare, null);
        var b = img.SceneObject.AddComponent<Button>();
        Style(b, img);
        return b;
    }

    private static Image Face(Transform parent, string name, Sprite face, Sprite? icon, Corner corner, Vector2 pos, Vector2 size, float iconShare, Color? iconColor)
    {
        var img = Ui.CreateImage(parent, name, Vector2.Zero, size, Color.White, face);
        Place(img.UiRectangle, corner, pos);
        if (icon is not null)
        {
            // The icon is a square sized from the shorter side, so it fits oblong faces too: a 160
            // by 160 button with a share of 0.42 gets an icon of 67.2.
            var s = MathF.Min(size.X, size.Y) * iconShare;
            var ic = Ui.CreateImage(img.Transform, "Icon", Vector2.Zero, new Vector2(s, s), iconColor ?? Icon, icon);
            ic.RaycastTarget = false;
            ic.PreserveAspect = true;
        }
        return img;
    }

    private static void Style(UiControl b, Image img)
    {
        // The tint works on the face alone, so the icon, a separate child image, keeps its colour.
        // White for highlighted and selected leaves the face untinted; only a press turns it
        // bluish.
        b.TargetGraphic = img;
        var c = ControlColors.Default;
        c.Highlighted = Color.White;
        c.Selected = Color.White;
        c.Pressed = new Color(0.55f, 0.8f, 1f, 1f);
        b.Colors = c;
    }

    /// <summary>
    /// The offset is half the button plus 10, downwards unless above is set: size 72 gives -46,
    /// size 70 above gives 45.
    /// </summary>
    private static void CaptionUnder(Transform button, string text, float size, bool above = false)
    {
        var t = Ui.CreateText(button, "Caption", text, new Vector2(0f, (above ? 1f : -1f) * (size * 0.5f + 10f)), new Vector2(100f, 16f), 12f, Caption);
        t.RaycastTarget = false;
    }

    /// <summary>
    /// Both anchors sit on the same corner, so the size stays fixed and pos is the distance from
    /// that corner. To stay on screen, x must be negative at the right and y negative at the top.
    /// The switch's last arm serves TopLeft, and a new Corner member would land there too.
    /// </summary>
    private static void Place(UiRectangle rt, Corner corner, Vector2 pos)
    {
        var a = corner switch { Corner.BottomLeft => new Vector2(0f, 0f), Corner.BottomRight => new Vector2(1f, 0f), _ => new Vector2(0f, 1f) };
        rt.SetAnchors(a, a);
        rt.AnchoredPosition = pos;
    }
}
