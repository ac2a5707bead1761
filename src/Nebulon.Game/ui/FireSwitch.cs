namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The pause panel's fire switch, for keyboard and gamepad play: "FIRE: HOLD" fires while Space (or the
/// south button) is held, "FIRE: AUTO" takes hold of the ship with one press and lets go at the next. Kept in the
/// settings store; the desktop applies it to the keys it sends.</summary>
public sealed class FireSwitch : Behaviour
{
    public const string HoldText = "FIRE: HOLD";
    public const string AutoText = "FIRE: AUTO";

    /// <summary>The switch's caption.</summary>
    public Label caption = null!;

    /// <summary>Whether one press holds on until the next.</summary>
    public bool FireWithoutHolding => Engine.Settings.GetInt(InputSystem.FireWithoutHoldingKey, 0) != 0;

    public void Toggle()
    {
        Engine.Settings.SetInt(InputSystem.FireWithoutHoldingKey, FireWithoutHolding ? 0 : 1);
        Show();
    }

    protected override void OnCreate() => Show();

    private void Show() => caption.text = FireWithoutHolding ? AutoText : HoldText;
}
