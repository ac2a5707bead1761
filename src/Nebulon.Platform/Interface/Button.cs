namespace Nebulon.Platform;

/// <summary>A control that calls <see cref="onClick"/> when a press and a release both land on it while it is
/// enabled. It needs a raycast-target graphic on its object or below it to be pressed.</summary>
public sealed class Button : Component
{
    public bool interactable { get; set; } = true;

    /// <summary>A key that presses the button as a click on its centre would (0 for none); a gamepad button that
    /// stands for the key presses it too.</summary>
    public int shortcutKey { get; set; }

    /// <summary>The operation bound to the button.</summary>
    public Action? onClick { get; set; }

    /// <summary>True while a pointer that went down on the button is still down; the backend dims it then.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Presses the button as the pointer would: nothing happens while it is disabled or inactive.</summary>
    public bool Click()
    {
        if (!interactable || !gameObject.ActiveInHierarchy)
        {
            return false;
        }

        onClick?.Invoke();
        return true;
    }
}
