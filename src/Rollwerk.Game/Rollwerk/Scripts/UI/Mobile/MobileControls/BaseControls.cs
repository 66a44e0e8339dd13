using Rollwerk.Engine;

namespace Rollwerk.Game;

/// <summary>Base of an on-screen driving scheme: it writes into the player's input.</summary>
public abstract class BaseControls : Behaviour
{
    /// <summary>The player's input the scheme drives.</summary>
    public CarControllerInput? UserInput { get; protected set; }

    /// <summary>Hands the scheme the input it writes into.</summary>
    public virtual void Init(CarControllerInput? userInput) => UserInput = userInput;

    /// <summary>Binds press and hold of a pedal button to two effects.</summary>
    protected static void BindDownUp(ButtonCustom? button, Action down, Action up)
    {
        if (!button.IsAlive()) return;
        button.OnPointerDownAction += down;
        button.OnPointerUpAction += up;
    }

    /// <summary>Binds a pointer over the button (a finger may slide onto it) to two effects.</summary>
    protected static void BindEnterExit(ButtonCustom? button, Action enter, Action exit)
    {
        if (!button.IsAlive()) return;
        button.OnPointerEnterAction += enter;
        button.OnPointerExitAction += exit;
    }
}
