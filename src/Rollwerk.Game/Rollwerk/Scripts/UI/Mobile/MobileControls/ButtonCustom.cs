using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>
/// The press-and-hold button of the on-screen controls: besides the ordinary button behaviour it
/// keeps whether a pointer is over it and whether one presses it, and raises an action for each of
/// the four pointer events. Disabling it raises nothing and keeps the flags as they were.
/// </summary>
public class ButtonCustom : Button
{
    /// <summary>A pointer is over the button.</summary>
    public bool PointerEnter { get; private set; }
    /// <summary>A pointer is pressing the button.</summary>
    public bool Pressed { get; private set; }

    public Action? OnPointerEnterAction { get; set; }
    public Action? OnPointerExitAction { get; set; }
    public Action? OnPointerDownAction { get; set; }
    public Action? OnPointerUpAction { get; set; }

    public override void OnPointerEnter(PointerEvent eventData)
    {
        base.OnPointerEnter(eventData);
        PointerEnter = true;
        OnPointerEnterAction.SafeInvoke();
    }

    public override void OnPointerExit(PointerEvent eventData)
    {
        base.OnPointerExit(eventData);
        PointerEnter = false;
        OnPointerExitAction.SafeInvoke();
    }

    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        Pressed = true;
        OnPointerDownAction.SafeInvoke();
    }

    public override void OnPointerUp(PointerEvent eventData)
    {
        base.OnPointerUp(eventData);
        Pressed = false;
        OnPointerUpAction.SafeInvoke();
    }

    protected override void OnDisabled() => base.OnDisabled();
}
