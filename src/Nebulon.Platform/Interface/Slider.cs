namespace Nebulon.Platform;

using System.Numerics;

/// <summary>A bar with a float value between <see cref="MinValue"/> and <see cref="MaxValue"/>; the fill rectangle's
/// right anchor follows the value, so the fill grows from the left.</summary>
public sealed class Slider : Component
{
    private float value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    public RectTransform? FillRect { get; set; }

    /// <summary>The value, clamped to the range; the fill follows at once.</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
            UpdateFill();
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);

    private void UpdateFill()
    {
        if (FillRect == null)
        {
            return;
        }

        FillRect.AnchorMin = new Vector2(0, FillRect.AnchorMin.Y);
        FillRect.AnchorMax = new Vector2(NormalizedValue, FillRect.AnchorMax.Y);
        FillRect.SizeDelta = new Vector2(0, FillRect.SizeDelta.Y);
        FillRect.AnchoredPosition = new Vector2(0, FillRect.AnchoredPosition.Y);
    }
}
