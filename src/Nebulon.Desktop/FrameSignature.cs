namespace Nebulon.Desktop;

using System.Runtime.CompilerServices;
using Nebulon.Platform;

/// <summary>
/// A 64-bit fingerprint of everything that decides a frame's pixels: every quad of the draw list (its picture, its
/// corners, its part of the picture, its colour, its blending), the video frame a quad shows, the camera, the window's
/// size and where the view sits in it. Two frames with the same fingerprint look the same, so the one on screen can stay.
/// </summary>
internal static class FrameSignature
{
    private const ulong Prime = 0x9E3779B97F4A7C15;

    public static ulong Of(ReadOnlySpan<DrawCommand> commands, Camera camera, int windowWidth, int windowHeight, Letterbox view)
    {
        var h = Mix(0, (ulong)commands.Length);
        h = Mix(h, ((ulong)(uint)windowWidth << 32) | (uint)windowHeight);
        h = Mix(h, Bits(camera.Position.X, camera.Position.Y));
        h = Mix(h, Bits(camera.ViewWidth, camera.ViewHeight));
        h = Mix(h, ((ulong)(uint)camera.PixelWidth << 32) | (uint)camera.PixelHeight);
        h = Mix(h, Bits(view.X, view.Y));
        h = Mix(h, Bits(view.Scale, 0));
        foreach (ref readonly var cmd in commands)
        {
            h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(cmd.Sprite));
            h = Mix(h, cmd.Texture is RaylibVideoStream video ? ((ulong)(uint)RuntimeHelpers.GetHashCode(video) << 32) | (uint)video.Frame : (ulong)RuntimeHelpers.GetHashCode(cmd.Texture));
            h = Mix(h, Bits(cmd.BottomLeft.X, cmd.BottomLeft.Y));
            h = Mix(h, Bits(cmd.TopLeft.X, cmd.TopLeft.Y));
            h = Mix(h, Bits(cmd.TopRight.X, cmd.TopRight.Y));
            h = Mix(h, Bits(cmd.BottomRight.X, cmd.BottomRight.Y));
            h = Mix(h, Bits(cmd.Source.X, cmd.Source.Y));
            h = Mix(h, Bits(cmd.Source.Z, cmd.Source.W));
            h = Mix(h, ((ulong)cmd.Color.r << 24) | ((ulong)cmd.Color.g << 16) | ((ulong)cmd.Color.b << 8) | cmd.Color.a | (cmd.Additive ? 1UL << 32 : 0));
        }

        return h;
    }

    private static ulong Bits(float a, float b) => ((ulong)BitConverter.SingleToUInt32Bits(a) << 32) | BitConverter.SingleToUInt32Bits(b);

    // One multiply and a rotation per word: far cheaper than drawing, and a change anywhere changes the end.
    private static ulong Mix(ulong h, ulong word) => ulong.RotateLeft((h ^ word) * Prime, 29);
}
