namespace Nebulon.Platform;

/// <summary>Something drawn on the canvas over its object's rectangle. A graphic that is a raycast target takes
/// pointer presses, for itself or the nearest control above it, and hides what lies beneath.</summary>
public abstract class Graphic : Component
{
    public Color32 color { get; set; } = Color32.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform rect => transform as RectTransform ?? throw new InvalidOperationException($"'{gameObject.name}' has no rectangle.");
}
