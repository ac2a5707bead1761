namespace Nebulon.Platform;

/// <summary>A key of an animation curve: the value at a time, and how the curve leaves it towards the next key.</summary>
public readonly record struct CurveKey(float Time, float Value, bool Smooth = true);
