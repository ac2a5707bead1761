namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The texts that tell the player what to do name what they play with: the start instruction on the home
/// screen and the pause panel's hint follow the last input used (mouse, keyboard or gamepad).</summary>
public sealed class InputHints : Behaviour
{
    /// <summary>The start instruction's label.</summary>
    public Label instruction = null!;

    /// <summary>The pause panel's hint.</summary>
    public Label pauseHint = null!;

    private InputDevice? shown;

    /// <summary>The start instruction for each input.</summary>
    public static string StartText(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "PRESS SPACE TO START",
        InputDevice.Gamepad => "PRESS A TO START",
        _ => "CLICK THE SHIP TO START",
    };

    /// <summary>The pause panel's hint for each input.</summary>
    public static string ResumeText(InputDevice device) => device switch
    {
        InputDevice.Keyboard => "PRESS P TO GO ON",
        InputDevice.Gamepad => "PRESS START TO GO ON",
        _ => "CLICK PLAY TO GO ON",
    };

    protected override void OnFrame()
    {
        var device = Engine.Input.LastDevice;
        if (device == shown)
        {
            return;
        }

        shown = device;
        instruction.text = StartText(device);
        pauseHint.text = ResumeText(device);
    }
}
