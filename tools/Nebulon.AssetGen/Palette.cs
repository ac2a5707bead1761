/*
 * Keeps the shared colours beside small pure functions for blending them, with alpha held apart
 * from the colour channels instead of multiplied in.
 */
using System.Numerics;

namespace Nebulon.AssetGen;

/// <summary>The game's colours, straight RGBA in 0..1. Everything is tuned to sit on the navy sky.</summary>
public static class Palette
{
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
    public static readonly Vector4 Cyan = new(0.25f, 0.9f, 1f, 1f);
    public static readonly Vector4 CyanSoft = new(0.55f, 0.95f, 1f, 1f);
    public static readonly Vector4 CyanDeep = new(0.02f, 0.42f, 0.62f, 1f);
    public static readonly Vector4 Teal = new(0.05f, 0.7f, 0.68f, 1f);
    public static readonly Vector4 Navy = new(0.035f, 0.06f, 0.16f, 1f);
    public static readonly Vector4 NavyDeep = new(0.02f, 0.03f, 0.09f, 1f);
    public static readonly Vector4 Magenta = new(1f, 0.22f, 0.72f, 1f);
    public static readonly Vector4 Orange = new(1f, 0.55f, 0.12f, 1f);
    public static readonly Vector4 Yellow = new(1f, 0.88f, 0.4f, 1f);
    public static readonly Vector4 WarmWhite = new(1f, 0.97f, 0.85f, 1f);
    public static readonly Vector4 Red = new(1f, 0.28f, 0.18f, 1f);
    public static readonly Vector4 Green = new(0.3f, 1f, 0.45f, 1f);
    public static readonly Vector4 ShieldBlue = new(0.3f, 0.65f, 1f, 1f);

    /// <summary>
    /// Blends alpha along with the colour. Clamping t means callers may pass an unbounded ratio:
    /// 9/7 simply gives b.
    /// </summary>
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector4 WithAlpha(Vector4 c, float alpha) => c with { W = alpha };

    /// <summary>Scales the colour channels and leaves alpha alone.</summary>
    public static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    /// <summary>
    /// Bits above the lower 24 are ignored and the result is opaque: 0xFF8000 gives (1, 0.502, 0,
    /// 1).
    /// </summary>
    public static Vector4 Hex(uint rgb) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1f);

    /// <summary>Straight-alpha "over" of two colours.</summary>
    public static Vector4 Over(Vector4 top, Vector4 bottom)
    {
        float a = top.W + bottom.W * (1f - top.W);
        // Two fully transparent colours would divide by zero below, so they give transparent
        // black.
        if (a <= 0f)
        {
            return default;
        }
        // Colours are weighted by their alpha and divided by the total to become straight again.
        // With both alphas at 0.5 the total is 0.75, and the top supplies 0.5 / 0.75, two thirds
        // of the colour.
        Vector3 rgb = (new Vector3(top.X, top.Y, top.Z) * top.W + new Vector3(bottom.X, bottom.Y, bottom.Z) * bottom.W * (1f - top.W)) / a;
        return new Vector4(rgb, a);
    }
}
