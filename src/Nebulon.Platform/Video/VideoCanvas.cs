namespace Nebulon.Platform;

using System.Runtime.InteropServices;

/// <summary>
/// The picture a clip builds up frame by frame, in RGBA rows: each frame's decoded region goes on with its blend,
/// after what the frame before asked to become of its own region (kept, cleared, or put back as it was). It starts
/// transparent black, as a clip's first frame expects.
/// </summary>
public sealed class VideoCanvas
{
    private VideoFrame? pending;
    private byte[]? saved;

    public VideoCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture, four bytes a pixel, row after row.</summary>
    public byte[] Pixels { get; }

    /// <summary>The frame last laid on, or -1 before the first.</summary>
    public int Drawn { get; private set; } = -1;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Back to transparent black, before frame 0.</summary>
    public void Clear()
    {
        Array.Clear(Pixels);
        pending = null;
        Drawn = -1;
    }

    /// <summary>Lays on the next frame, whose region's pixels are <paramref name="pixels"/>: rows of
    /// <paramref name="channels"/> bytes a pixel (3 for RGB, 4 for RGBA), without padding. Returns the rows of the
    /// picture that changed, so only they need to go to the screen.</summary>
    public (int Top, int Bottom) Compose(VideoFrame frame, ReadOnlySpan<byte> pixels, int channels)
    {
        if (channels is not (3 or 4))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a frame has 3 or 4 channels");
        }

        if (pixels.Length < frame.Width * frame.Height * channels)
        {
            throw new ArgumentException($"a {frame.Width}x{frame.Height} frame needs {frame.Width * frame.Height * channels} bytes", nameof(pixels));
        }

        var top = frame.Y;
        var bottom = frame.Y + frame.Height;
        if (pending is { } last)
        {
            // The first frame's "previous" picture is the empty one, so putting it back is clearing.
            if (last.Dispose == FrameDispose.Background || (last.Dispose == FrameDispose.Previous && Drawn == 0))
            {
                ForRows(last, (row, length) => Pixels.AsSpan(row, length).Clear());
            }
            else if (last.Dispose == FrameDispose.Previous)
            {
                ForRows(last, (row, length) => saved.AsSpan(row, length).CopyTo(Pixels.AsSpan(row, length)));
            }

            if (last.Dispose != FrameDispose.None)
            {
                top = Math.Min(top, last.Y);
                bottom = Math.Max(bottom, last.Y + last.Height);
            }
        }

        if (frame.Dispose == FrameDispose.Previous)
        {
            saved ??= new byte[Pixels.Length];
            ForRows(frame, (row, length) => Pixels.AsSpan(row, length).CopyTo(saved.AsSpan(row, length)));
        }

        var stride = frame.Width * channels;
        for (var y = 0; y < frame.Height; y++)
        {
            var from = pixels.Slice(y * stride, stride);
            var to = Pixels.AsSpan((((frame.Y + y) * Width) + frame.X) * 4, frame.Width * 4);
            if (channels == 4 && frame.Blend == FrameBlend.Source)
            {
                from.CopyTo(to);
            }
            else if (channels == 3)
            {
                Opaque(from, MemoryMarshal.Cast<byte, uint>(to));
            }
            else
            {
                Over(from, to);
            }
        }

        pending = frame;
        Drawn++;
        return (top, bottom);
    }

    // RGB rows widened to RGBA, a whole pixel at a time (the canvas's bytes are R, G, B, A in memory order).
    private static void Opaque(ReadOnlySpan<byte> from, Span<uint> to)
    {
        var alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0xFFu;
        for (var p = 0; p < to.Length; p++)
        {
            var s = p * 3;
            var rgb = BitConverter.IsLittleEndian
                ? from[s] | ((uint)from[s + 1] << 8) | ((uint)from[s + 2] << 16)
                : ((uint)from[s] << 24) | ((uint)from[s + 1] << 16) | ((uint)from[s + 2] << 8);
            to[p] = rgb | alpha;
        }
    }

    // Straight-alpha "over": the frame's pixel on top, what was there showing through by what the frame leaves.
    private static void Over(ReadOnlySpan<byte> from, Span<byte> to)
    {
        for (var i = 0; i < from.Length; i += 4)
        {
            int sa = from[i + 3];
            if (sa == 255)
            {
                from.Slice(i, 4).CopyTo(to[i..]);
                continue;
            }

            if (sa == 0)
            {
                continue;
            }

            var da = to[i + 3] * (255 - sa) / 255;
            var a = sa + da;
            for (var c = 0; c < 3; c++)
            {
                to[i + c] = (byte)(((from[i + c] * sa) + (to[i + c] * da) + (a / 2)) / a);
            }

            to[i + 3] = (byte)a;
        }
    }

    private void ForRows(VideoFrame region, Action<int, int> each)
    {
        for (var y = region.Y; y < region.Y + region.Height; y++)
        {
            each(((y * Width) + region.X) * 4, region.Width * 4);
        }
    }
}
