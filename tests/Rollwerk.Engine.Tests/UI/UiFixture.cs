/*
 * Shared helpers for the UI tests: they create a canvas, a button that records its pointer events,
 * and the point at which to press a control. Probe passes one journal to the button and to its
 * click listener, so entries from several buttons stay in the order they happened.
 */
using System.Numerics;
using Rollwerk.Engine;

namespace Rollwerk.Engine.Tests.UI;

/// <summary>A button that writes every pointer event it gets into a shared journal.</summary>
public class ProbeButton : Button
{
    public List<string>? Journal;
    public bool Entered, Pressed;

    public override void OnPointerEnter(PointerEvent e) { base.OnPointerEnter(e); Entered = true; Journal?.Add($"enter {Name} {e.PointerId}"); }
    public override void OnPointerExit(PointerEvent e) { base.OnPointerExit(e); Entered = false; Journal?.Add($"exit {Name} {e.PointerId}"); }
    public override void OnPointerDown(PointerEvent e) { base.OnPointerDown(e); Pressed = true; Journal?.Add($"down {Name} {e.PointerId}"); }
    public override void OnPointerUp(PointerEvent e) { base.OnPointerUp(e); Pressed = false; Journal?.Add($"up {Name} {e.PointerId}"); }
    /// <summary>
    /// Written before the base call, unlike the other events, so "click" precedes the "onclick"
    /// line that a listener adds.
    /// </summary>
    public override void OnPointerClick(PointerEvent e) { Journal?.Add($"click {Name} {e.PointerId}"); base.OnPointerClick(e); }
}

internal static class UiFixture
{
    /// <summary>A 1280×720 reference canvas.</summary>
    public static Canvas Canvas(string name = "Canvas", int order = 0) => Ui.CreateCanvas(name, new Vector2(1280, 720), order);

    public static ProbeButton Probe(Transform parent, string name, Vector2 pos, Vector2 size, List<string> journal)
    {
        var img = Ui.CreateImage(parent, name, pos, size, Color.White);
        var b = img.SceneObject.AddComponent<ProbeButton>();
        b.Journal = journal;
        b.OnClick.AddListener(() => journal.Add($"onclick {name}"));
        return b;
    }

    /// <summary>
    /// ScreenPosition is the pivot's position, so this is the centre only while the pivot is in the
    /// middle.
    /// </summary>
    public static Vector2 Centre(Component c) => c.SceneObject.GetComponent<UiRectangle>()!.ScreenPosition;
}
