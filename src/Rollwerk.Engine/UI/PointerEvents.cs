using System.Numerics;

namespace Rollwerk.Engine;

/// <summary>One pointer (the mouse or a finger) as a user-interface event reports it. The event
/// system keeps one per pointer and reuses it, so handlers must not keep it.</summary>
public sealed class PointerEvent
{
    /// <summary>−1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; internal set; }
    /// <summary>True for a finger (or the mouse standing in for one).</summary>
    public bool IsTouch { get; internal set; }
    /// <summary>Screen position in pixels, origin bottom left.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event of this pointer, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The mouse button (left for touches).</summary>
    public MouseButton Button { get; internal set; }
    /// <summary>The object the pointer is over (the top-most hit), or null.</summary>
    public SceneObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press (it gets the up), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>A drag is under way.</summary>
    public bool Dragging { get; internal set; }
    /// <summary>The release over the pressed object will click it.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>Real time of the press.</summary>
    public float PressTime { get; internal set; }

    public override string ToString() => $"pointer {PointerId} at {Position}";
}

/// <summary>Receives the pointer entering the object's rectangle (each pointer on its own).</summary>
public interface IPointerEnterTarget { void OnPointerEnter(PointerEvent eventData); }
/// <summary>Receives the pointer leaving the object's rectangle (for a finger, also when it lifts).</summary>
public interface IPointerExitTarget { void OnPointerExit(PointerEvent eventData); }
/// <summary>Receives a press on the object (the nearest such object above the hit takes it).</summary>
public interface IPointerDownTarget { void OnPointerDown(PointerEvent eventData); }
/// <summary>Receives the release of a press it took, wherever the pointer is then.</summary>
public interface IPointerUpTarget { void OnPointerUp(PointerEvent eventData); }
/// <summary>Receives a click: press and release over the same object.</summary>
public interface IPointerClickTarget { void OnPointerClick(PointerEvent eventData); }
/// <summary>A drag of the object begins (the pointer moved past the drag threshold while pressed).</summary>
public interface IDragBeginTarget { void OnBeginDrag(PointerEvent eventData); }
/// <summary>Each movement while the object is dragged; <see cref="PointerEvent.Delta"/> is the movement.</summary>
public interface IDragTarget { void OnDrag(PointerEvent eventData); }
/// <summary>The drag ends (the pointer was released).</summary>
public interface IDragEndTarget { void OnEndDrag(PointerEvent eventData); }
/// <summary>The selected object is activated from the keyboard or a gamepad ("Submit").</summary>
public interface ISubmitTarget { void OnSubmit(); }
