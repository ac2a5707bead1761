namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;
using RImage = Raylib_cs.Image;

/// <summary>Decodes a clip's next frame with Raylib's PNG decoder, straight from the clip's bytes, and lays it on the
/// clip's canvas. A frame that does not decode stops the program with one line naming the file.</summary>
internal static class PngFrameDecoder
{
    private static ReadOnlySpan<byte> FileType => ".png\0"u8;

    /// <summary>Lays frame <c>canvas.Drawn + 1</c> of <paramref name="clip"/> on <paramref name="canvas"/>; returns
    /// the rows that changed.</summary>
    public static unsafe (int Top, int Bottom) ComposeNext(VideoClip clip, VideoCanvas canvas)
    {
        var index = canvas.Drawn + 1;
        var frame = clip.Frame(index);
        var bytes = clip.FrameBytes(index);
        RImage image;
        fixed (byte* type = FileType)
        fixed (byte* data = bytes)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)type, data, bytes.Length);
        }

        try
        {
            if (image.Data == null || image.Width != frame.Width || image.Height != frame.Height)
            {
                throw new AssetException(clip.Path, $"frame {index} could not be decoded as a {frame.Width}x{frame.Height} PNG image");
            }

            if (image.Format is not (PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedR8G8B8A8))
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var channels = image.Format == PixelFormat.UncompressedR8G8B8 ? 3 : 4;
            var pixels = new ReadOnlySpan<byte>(image.Data, frame.Width * frame.Height * channels);
            return canvas.Compose(frame, pixels, channels);
        }
        finally
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
