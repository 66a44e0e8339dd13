/*
 * Runs small UI scenes on a headless host and checks where rectangles land on the screen, what the
 * controls report, how groups pass on alpha and input blocking, and how bindings call methods by
 * name. A test builds its canvas and controls in code, feeds touches or a screen size through
 * InputFeed, and calls host.Step() so that the engine handles them before the asserts. A tap takes
 * two steps, one with the finger down and one after it lifts. Event listeners append to local
 * lists, and comparing a whole list proves the order of the calls as well as their number.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.UI;

public class LayoutAndControlTests
{
    /// <summary>
    /// Compares by straight-line distance, so errors in x and y add up to one figure; a distance of
    /// exactly tol still passes.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tol = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Anchors_KeepTheirPlaceAtTwoWindowSizes()
    {
        using var host = new HeadlessHost();
        InputFeed.SetScreenSize(1280, 720);
        var canvas = UiFixture.Canvas();
        // A 100×50 badge in the upper right corner, 20 units in from both edges.
        var badge = Ui.CreateRect(canvas.Transform, "Badge", Vector2.Zero, new Vector2(100, 50));
        // The arguments are the lower anchor, the upper anchor and the pivot. With all three at
        // (1, 1) the position is the offset of the badge's upper right corner from the canvas's:
        // 1280 - 20 = 1260 and 720 - 20 = 700.
        badge.SetAnchors(Vector2.One, Vector2.One, Vector2.One);
        badge.AnchoredPosition = new Vector2(-20, -20);
        // A bar stretched along the bottom with 10 units of margin, 40 high.
        var bar = Ui.CreateRect(canvas.Transform, "Bar", Vector2.Zero, Vector2.Zero);
        bar.SetAnchors(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        // With anchors at x 0 and 1 the size is added to the parent's width, so -20 gives 1280 -
        // 20 = 1260. The two y anchors are equal, so 40 is simply the height.
        bar.SizeDelta = new Vector2(-20, 40);
        bar.AnchoredPosition = new Vector2(0, 10);
        host.Step();

        Assert.Equal(1f, canvas.ScaleFactor);
        AssertNear(new Vector2(1260, 700), badge.ScreenPosition);
        AssertNear(new Vector2(640, 10), bar.ScreenPosition);
        Assert.Equal(1260f, bar.Width, 3);

        // Twice the size: scale 2, everything doubles and stays at its edge.
        InputFeed.SetScreenSize(2560, 1440);
        host.Step();
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        AssertNear(new Vector2(2520, 1400), badge.ScreenPosition);
        AssertNear(new Vector2(1280, 20), bar.ScreenPosition);
        // The layout value stays in canvas units; a resize must change only the result on the
        // screen.
        Assert.Equal(new Vector2(-20, -20), badge.AnchoredPosition);

        // Another aspect: the scale blends width and height (match 0.5), the anchors hold.
        InputFeed.SetScreenSize(1280, 1024);
        host.Step();
        // The width ratio is 1280 / 1280 = 1 and the height ratio 1024 / 720, so an even blend is
        // the square root of their product, about 1.193. The bar is then 1280 / 1.193 - 20, about
        // 1053 units wide.
        float s = MathF.Sqrt(1024f / 720f);
        Assert.Equal(s, canvas.ScaleFactor, 4);
        AssertNear(new Vector2(1280 - 20 * s, 1024 - 20 * s), badge.ScreenPosition);
        Assert.Equal(1280f / s - 20f, bar.Width, 2);

        // Screen points map into the badge's rectangle (pivot at its upper right corner).
        var corner = badge.ScreenPosition;
        // The offset is given in pixels, and dividing by the scale brings it back to (-50, -25)
        // units, measured from the pivot.
        Assert.True(badge.ScreenPointToLocal(corner - new Vector2(50 * s, 25 * s), out var local));
        AssertNear(new Vector2(-50, -25), local);
        Assert.True(badge.ContainsScreenPoint(corner - new Vector2(10, 10)));
        Assert.False(badge.ContainsScreenPoint(corner + new Vector2(10, 0)));
    }

    [Fact]
    public void LocalPositionRotationAndScreenPosition_FollowTheTransform()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var wheel = Ui.CreateRect(canvas.Transform, "Wheel", new Vector2(-400, -200), new Vector2(200, 200));
        var icon = Ui.CreateRect(wheel.Transform, "Icon", Vector2.Zero, new Vector2(10, 10));
        // Setting the transform directly must show up in AnchoredPosition too: both are views of
        // one position, not two stored values that can drift apart.
        icon.Transform.LocalPosition = new Vector3(50, 0, 0);
        Assert.Equal(new Vector2(50, 0), icon.AnchoredPosition);
        wheel.SetWorldRotationZ(90); // counter-clockwise: +x turns into +y
        host.Step();
        // The canvas centre is (640, 360) on a 1280×720 screen at scale 1, so the wheel lies at
        // (640 - 400, 360 - 200). The quarter turn carries the icon's offset from (50, 0) to (0,
        // 50), which puts it at (240, 210).
        AssertNear(new Vector2(240, 160), wheel.ScreenPosition);
        AssertNear(new Vector2(240, 210), icon.ScreenPosition);
        Assert.Equal(90f, wheel.LocalRotationZ, 3);
        var z = new Vector3(1, 2, 5);
        icon.AnchoredPosition3D = z;
        Assert.Equal(z, icon.AnchoredPosition3D);
    }

    [Fact]
    public void Toggle_AndSlider_NotifyOnEveryChangeFromCode_NotOnTheSameValue()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var toggle = Ui.CreateImage(canvas.Transform, "Toggle", Vector2.Zero, new Vector2(40, 40), Color.White).SceneObject.AddComponent<Toggle>();
        var slider = Ui.CreateImage(canvas.Transform, "Slider", new Vector2(0, -100), new Vector2(400, 20), Color.White).SceneObject.AddComponent<Slider>();
        var changes = new List<string>();
        toggle.OnValueChanged.AddListener(v => changes.Add($"toggle {v}"));
        slider.MinValue = 100; slider.MaxValue = 2000; slider.WholeNumbers = true;
        slider.OnValueChanged.AddListener(v => changes.Add($"slider {v}"));

        // The first assignment notifies and the second changes nothing. The silent reset to false
        // makes the last assignment a real change again, hence two toggle entries.
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = true;
        // 850.6 is rounded to 851; 851.2 rounds to the same number and stays quiet; 99999 is
        // clamped to the maximum of 2000. The silent 500 leaves no entry but is still stored.
        slider.Value = 850.6f;
        slider.Value = 851.2f;
        slider.Value = 99999;
        slider.SetValueWithoutNotify(500);
        Assert.Equal(new[] { "toggle True", "toggle True", "slider 851", "slider 2000" }, changes);
        Assert.Equal(500f, slider.Value);

        // Pointer on the slider's right quarter: 100 + 0.75 × 1900.
        host.Step();
        changes.Clear();
        var rt = slider.UiRectangle;
        // The slider is 400 wide with its pivot in the middle, so 100 to the right of it is 300 /
        // 400 = 0.75 of the way along, giving 1525. The toggle is still on from above, so tapping
        // it reports False.
        InputFeed.TouchDown(0, rt.ScreenPosition + new Vector2(100, 0));
        host.Step();
        InputFeed.TouchUp(0);
        InputFeed.TouchDown(1, UiFixture.Centre(toggle));
        host.Step();
        InputFeed.TouchUp(1);
        host.Step();
        Assert.Equal(new[] { "slider 1525", "toggle False" }, changes);
    }

    [Fact]
    public void CanvasGroup_MultipliesAlpha_AndCanStopRaysAndInteraction()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var panel = Ui.CreateRect(canvas.Transform, "Panel", Vector2.Zero, new Vector2(600, 400));
        var outer = panel.SceneObject.AddComponent<UiGroup>();
        var inner = Ui.CreateRect(panel.Transform, "Inner", Vector2.Zero, new Vector2(600, 400));
        var innerGroup = inner.SceneObject.AddComponent<UiGroup>();
        var button = UiFixture.Probe(inner.Transform, "A", Vector2.Zero, new Vector2(200, 100), journal);
        outer.Alpha = 0.5f; innerGroup.Alpha = 0.4f;
        host.Step();

        var elements = new List<UiElement>();
        canvas.CollectElements(elements);
        // Only the button's image is drawn, since the two plain rectangles have no graphic. Its
        // alpha is the product of both groups, 0.5 × 0.4 = 0.2.
        var el = Assert.Single(elements);
        Assert.Equal(0.2f, el.Alpha, 4);

        // The button's own settings are untouched; a group two levels up is enough to disable it.
        // The journal line looked for comes from the OnClick listener, not from the raw pointer
        // events.
        outer.Interactable = false;
        Assert.False(button.IsInteractable());
        InputFeed.TouchDown(0, UiFixture.Centre(button));
        host.Step();
        InputFeed.TouchUp(0);
        host.Step();
        Assert.DoesNotContain("onclick A", journal);

        outer.Interactable = true;
        outer.BlocksRaycasts = false;
        Assert.False(UiEventSystem.Current!.IsPointOverUi(UiFixture.Centre(button)));
        // Cutting the inner group off from its parents removes the outer group's ray setting from
        // the chain, so the same point hits the button again.
        innerGroup.IgnoreParentGroups = true;
        Assert.True(UiEventSystem.Current.IsPointOverUi(UiFixture.Centre(button)));
    }

    /// <summary>
    /// Target of the bindings below, which find its methods by the exact name, so renaming one
    /// breaks the strings in the test. The private urlManager must be reachable as well. Calls
    /// belongs to the instance, which lets the test tell the template's menu from the copy's.
    /// </summary>
    public sealed class Menu : Behaviour
    {
        public readonly List<string> Calls = new();
        public void loadLevel(int levelIndex) => Calls.Add($"loadLevel {levelIndex}");
        private void urlManager(string urlLink) => Calls.Add($"url {urlLink}");
        public void SetShowFps() => Calls.Add("SetShowFps");
        public void SetShowEngineSmoke(bool on) => Calls.Add($"smoke {on}");
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Bindings_CallTheMethodWithTheConstant_SurviveCopies_AndReportFaults()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLine(LogLevel l, string m, EngineObject? _) { if (l == LogLevel.Error) errors.Add(m); }
        // The log event outlives the test, so the finally block must remove the handler even when
        // an assert fails.
        Log.LineWritten += OnLine;
        try
        {
            // Authored in a template: a menu object with a button bound to it, and a toggle.
            var template = SceneObject.CreateTemplate("MenuCanvas");
            template.AddComponent<UiRectangle>();
            template.AddComponent<Canvas>();
            var menu = template.AddComponent<Menu>();
            var bo = new SceneObject("Play", template.Transform);
            bo.AddComponent<UiRectangle>();
            bo.AddComponent<Image>();
            var button = bo.AddComponent<Button>();
            button.Bindings.Add(UiBinding.Call(menu, "loadLevel", 3));
            button.Bindings.Add(UiBinding.Call(menu, "urlManager", "https://example.org/privacy"));
            // These two bindings fail on purpose. The faults must end up in the log and must not
            // keep the click from finishing.
            button.Bindings.Add(UiBinding.Call(menu, "NoSuchMethod"));
            button.Bindings.Add(UiBinding.Call(menu, "Boom"));
            var to = new SceneObject("Fps", template.Transform);
            to.AddComponent<UiRectangle>();
            var toggle = to.AddComponent<Toggle>();
            toggle.Bindings.Add(UiBinding.Call(menu, "SetShowFps"));
            // Passes the toggle's new state as the argument, whereas the binding before it calls a
            // method without parameters.
            toggle.Bindings.Add(UiBinding.CallWithValue(menu, "SetShowEngineSmoke"));

            // The copied bindings must point at the copy's own Menu. If they kept the template's,
            // the calls would land in menu.Calls, which is asserted to be empty.
            var live = EngineObject.Instantiate(template);
            var liveMenu = live.GetComponent<Menu>()!;
            var liveButton = live.GetComponentInChildren<Button>()!;
            var liveToggle = live.GetComponentInChildren<Toggle>()!;
            int clicks = 0;
            liveButton.OnClick.AddListener(() => clicks++);
            host.Step();

            for (int i = 0; i < 2; i++)
            {
                InputFeed.TouchDown(0, liveButton.UiRectangle.ScreenPosition);
                host.Step();
                InputFeed.TouchUp(0);
                host.Step();
            }
            liveToggle.IsOn = true;

            Assert.Equal(new[] { "loadLevel 3", "url https://example.org/privacy", "loadLevel 3", "url https://example.org/privacy", "SetShowFps", "smoke True" }, liveMenu.Calls);
            Assert.Empty(menu.Calls);
            Assert.Equal(2, clicks);
            // Two clicks give one message about the missing method but two about the exception, so
            // the missing name is reported once and a throwing method on every call.
            Assert.Single(errors, e => e.Contains("NoSuchMethod"));
            Assert.Equal(2, errors.Count(e => e.Contains("boom")));
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void Dropdown_OpensAList_ChoosingAnOptionSetsTheValueAndNotifies()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var img = Ui.CreateImage(canvas.Transform, "Pads", Vector2.Zero, new Vector2(300, 40), Color.White);
        var dd = img.SceneObject.AddComponent<Dropdown>();
        dd.CaptionText = Ui.CreateText(img.Transform, "Caption", "", Vector2.Zero, new Vector2(300, 40));
        dd.AddOptions(new[] { "None", "Pad A", "Pad B" });
        var got = new List<int>();
        dd.OnValueChanged.AddListener(got.Add);
        host.Step();
        Assert.Equal("None", dd.CaptionText.Value);

        void Tap(Vector2 p) { InputFeed.TouchDown(0, p); host.Step(); InputFeed.TouchUp(0); host.Step(); }
        Tap(UiFixture.Centre(dd));
        // The list has to be open before the next tap, which lands 110 units below the centre:
        // half the 40-unit box, two rows of 36 and half of the third row.
        Assert.True(dd.IsExpanded);
        // Rows of 36 units hang below the box; the third row is "Pad B".
        Tap(UiFixture.Centre(dd) - new Vector2(0, 20 + 36 * 2 + 18));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Pad B", dd.CaptionText.Value);
        // Setting the value from code notifies just as a tap does, so the list ends as 2, then 0.
        dd.Value = 0;
        Assert.Equal(new[] { 2, 0 }, got);
    }
}
