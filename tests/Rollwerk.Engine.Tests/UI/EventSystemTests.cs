/*
 * Checks which events pointer and key input sends to interface controls, and in what order. A test
 * builds a canvas, steps the host once before relying on positions, then feeds input through
 * InputFeed and steps again, because a step is what turns the input into events. Probe buttons
 * write to a shared journal the event, their name and the pointer id, which is -1 for the mouse.
 * Clearing the journal between phases keeps each expected list to the latest phase. The drag test
 * uses its own logging component, and the last test queries the raycast directly.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.UI;

public class EventSystemTests
{
    [Fact]
    public void TwoFingers_SlideExitsAndEnters_UpGoesToThePressedButton_ClickOnlyOverIt()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Probe(canvas.Transform, "A", new Vector2(-200, 0), new Vector2(200, 100), journal);
        var b = UiFixture.Probe(canvas.Transform, "B", new Vector2(200, 0), new Vector2(200, 100), journal);
        host.Step();
        Vector2 pa = UiFixture.Centre(a), pb = UiFixture.Centre(b);
        // The canvas centre is at (640, 360), and an offset of -200 along x gives 440.
        Assert.Equal(new Vector2(440, 360), pa);

        InputFeed.TouchDown(1, pa);
        host.Step();
        Assert.Equal(new[] { "enter A 1", "down A 1" }, journal);

        journal.Clear();
        // The finger is still down, so sliding onto B gives exit and enter but no new down.
        InputFeed.TouchMove(1, pb);
        host.Step();
        Assert.Equal(new[] { "exit A 1", "enter B 1" }, journal);

        journal.Clear();
        // The offset stays within B, which reaches 100 by 50 from its centre. Finger 1 is already
        // over B, yet finger 2 gets its own enter, so hovering is tracked per pointer.
        InputFeed.TouchDown(2, pb + new Vector2(30, 10));
        host.Step();
        InputFeed.TouchUp(2);
        host.Step();
        Assert.Equal(new[] { "enter B 2", "down B 2", "up B 2", "click B 2", "onclick B", "exit B 2" }, journal);

        journal.Clear();
        // The up goes to A, where the press began, while the exit goes to B, which the finger was
        // over last. Press and release were on different buttons, so there is no click.
        InputFeed.TouchUp(1);
        host.Step();
        Assert.Equal(new[] { "up A 1", "exit B 1" }, journal);
        Assert.False(a.Pressed);
    }

    [Fact]
    public void Mouse_HoversThenClicks_AndAReleaseOffTheButtonDoesNotClick()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Probe(canvas.Transform, "A", Vector2.Zero, new Vector2(200, 100), journal);
        host.Step();
        var p = UiFixture.Centre(a);

        InputFeed.SetMousePosition(p);
        host.Step();
        InputFeed.SetMouseButton(0, true);
        host.Step();
        InputFeed.SetMouseButton(0, false);
        host.Step();
        // No exit follows the click: unlike a lifted finger, the mouse is still over the button
        // after release.
        Assert.Equal(new[] { "enter A -1", "down A -1", "up A -1", "click A -1", "onclick A" }, journal);

        journal.Clear();
        InputFeed.SetMouseButton(0, true);
        host.Step();
        // The button spans x from 540 to 740, so this point is well off it. The up still reaches
        // A, but no click does.
        InputFeed.SetMousePosition(new Vector2(10, 10));
        host.Step();
        InputFeed.SetMouseButton(0, false);
        host.Step();
        Assert.Equal(new[] { "down A -1", "exit A -1", "up A -1" }, journal);
    }

    [Fact]
    public void DisablingAHeldButton_SendsNoExitOrUp_AndItsFlagsStay()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Probe(canvas.Transform, "A", Vector2.Zero, new Vector2(200, 100), journal);
        host.Step();
        InputFeed.TouchDown(4, UiFixture.Centre(a));
        host.Step();
        Assert.True(a.Entered && a.Pressed);

        journal.Clear();
        // Events stop for an inactive button even though it holds the press, so Entered and
        // Pressed stay true until something else clears them.
        a.SceneObject.SetActive(false);
        host.Step();
        InputFeed.TouchUp(4);
        host.Step(2);
        Assert.Empty(journal);
        Assert.True(a.Entered && a.Pressed);
    }

    [Fact]
    public void InteractableOff_NoClick_ButPointerHandlersStillRun()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Probe(canvas.Transform, "A", Vector2.Zero, new Vector2(200, 100), journal);
        // This blocks onclick and the pressed state only; the probe's own pointer handlers still
        // get the click.
        a.Interactable = false;
        host.Step();
        InputFeed.TouchDown(0, UiFixture.Centre(a));
        host.Step();
        InputFeed.TouchUp(0);
        host.Step();
        Assert.DoesNotContain("onclick A", journal);
        Assert.Contains("click A 0", journal);
        Assert.False(a.IsPointerDown, "a non-interactable control does not go to the pressed state");
    }

    [Fact]
    public void ReturnSubmitsTheSelectedButton_PressingElsewhereDropsTheSelection()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var canvas = UiFixture.Canvas();
        var a = UiFixture.Probe(canvas.Transform, "A", Vector2.Zero, new Vector2(200, 100), journal);
        host.Step();
        // Selecting needs no pointer, and Return then raises onclick alone, without down, up or
        // click events.
        a.Select();
        Assert.True(a.IsSelected);
        InputFeed.TapKey(KeyCode.Return);
        host.Step();
        Assert.Equal(new[] { "onclick A" }, journal);

        // This point is off the button. The press clears the selection, so the second Return adds
        // nothing to the journal.
        InputFeed.TouchDown(0, new Vector2(20, 20));
        host.Step();
        Assert.False(a.IsSelected);
        InputFeed.TapKey(KeyCode.Return);
        host.Step(2);
        Assert.Single(journal);
    }

    private sealed class Stick : Behaviour, IDragBeginTarget, IDragTarget, IDragEndTarget, IPointerDownTarget, IPointerUpTarget
    {
        public readonly List<string> Log = new();
        public Vector2 Sum;
        public void OnBeginDrag(PointerEvent e) => Log.Add("begin");
        /// <summary>
        /// Adding up the deltas lets the test compare the whole drag with the path of the touch.
        /// </summary>
        public void OnDrag(PointerEvent e) { Log.Add("drag"); Sum += e.Delta; }
        public void OnEndDrag(PointerEvent e) => Log.Add("end");
        public void OnPointerDown(PointerEvent e) => Log.Add("down");
        public void OnPointerUp(PointerEvent e) => Log.Add("up");
    }

    [Fact]
    public void Drag_BeginsPastTheThreshold_CarriesDeltas_EndsOnRelease_ChildGraphicBubblesUp()
    {
        using var host = new HeadlessHost();
        var canvas = UiFixture.Canvas();
        var pad = Ui.CreateImage(canvas.Transform, "Pad", Vector2.Zero, new Vector2(400, 400), Color.White);
        var stick = pad.SceneObject.AddComponent<Stick>();
        // The knob lies on top and takes the hit but has no handlers, so its events must climb to
        // the Stick on its parent.
        var knob = Ui.CreateImage(pad.Transform, "Knob", Vector2.Zero, new Vector2(80, 80), Color.Red);
        host.Step();
        var c = UiFixture.Centre(knob);

        InputFeed.TouchDown(0, c);
        host.Step();
        InputFeed.TouchMove(0, c + new Vector2(3, 0)); // below the 5 px threshold
        host.Step();
        // Passing the threshold gives begin and drag in the same step, with a delta of 37 measured
        // from the last position, not from the press. The next move adds (60, 30), so Sum is (97,
        // 30) and the first 3 px are left out.
        InputFeed.TouchMove(0, c + new Vector2(40, 0));
        host.Step();
        InputFeed.TouchMove(0, c + new Vector2(100, 30));
        host.Step();
        InputFeed.TouchUp(0);
        host.Step();
        // On release the up comes before the end of the drag.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, stick.Log);
        Assert.Equal(new Vector2(97, 30), stick.Sum);
    }

    [Fact]
    public void RaycastAll_ReturnsEveryGraphicUnderThePoint_TopMostFirst()
    {
        using var host = new HeadlessHost();
        var low = UiFixture.Canvas("Low", 0);
        var high = UiFixture.Canvas("High", 5);
        var back = Ui.CreateImage(low.Transform, "Back", Vector2.Zero, new Vector2(600, 600), Color.White);
        var front = Ui.CreateImage(low.Transform, "Front", Vector2.Zero, new Vector2(100, 100), Color.White);
        // Centred at x = 670 and reaching 50 each way, it still covers the test point at 640.
        var over = Ui.CreateImage(high.Transform, "Over", new Vector2(30, 0), new Vector2(100, 100), Color.White);
        var label = Ui.CreateText(low.Transform, "Label", "hi", Vector2.Zero, new Vector2(100, 100));
        host.Step();

        var hits = UiEventSystem.Current!.RaycastAll(new Vector2(640, 360));
        // The canvas with the higher order comes first, then later siblings before earlier ones.
        // The label also lies under the point but is not among the hits.
        Assert.Equal(new[] { "Over", "Front", "Back" }, hits.Select(h => h.SceneObject.Name));
        // At x = 920 only Back is left, as it reaches 300 from the centre.
        Assert.True(UiEventSystem.Current.IsPointOverUi(new Vector2(640 + 280, 360)));
        Assert.False(UiEventSystem.Current.IsPointOverUi(new Vector2(5, 5)));
        _ = back; _ = front; _ = over; _ = label;
    }
}
