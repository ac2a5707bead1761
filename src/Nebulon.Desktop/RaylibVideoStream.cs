namespace Nebulon.Desktop;

using Nebulon.Platform;
using Raylib_cs;
using RImage = Raylib_cs.Image;

/// <summary>
/// One video clip shown through one texture. Opening it decodes the first frame and makes the texture from it, so
/// it is prepared at once; each later frame is decoded when it is asked for and copied into the same texture. A
/// frame that does not decode stops the program with one line naming the file.
/// </summary>
internal sealed class RaylibVideoStream : IVideoStream
{
    private readonly VideoClip clip;
    private Texture2D texture;
    private TextureHandle? handle;

    public RaylibVideoStream(VideoClip clip)
    {
        this.clip = clip;
        var image = Decode(0);
        try
        {
            texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        if (!Raylib.IsTextureValid(texture))
        {
            throw new AssetException(clip.Path, "the video's first frame could not be made into a texture");
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        handle = new TextureHandle(texture);
    }

    public int Width => clip.Width;

    public int Height => clip.Height;

    public object? BackendHandle => handle;

    public bool IsPrepared => handle != null;

    public void Update(float realDelta)
    {
    }

    public unsafe void ShowFrame(int index)
    {
        if (handle == null)
        {
            return;
        }

        var image = Decode(index);
        try
        {
            if (image.Format != texture.Format)
            {
                Raylib.ImageFormat(ref image, texture.Format);
            }

            Raylib.UpdateTexture(texture, image.Data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (handle != null)
        {
            Raylib.UnloadTexture(texture);
            handle = null;
        }
    }

    private unsafe RImage Decode(int index)
    {
        var image = Raylib.LoadImageFromMemory(".png", clip.FrameBytes(index).ToArray());
        if (image.Data == null || image.Width != clip.Width || image.Height != clip.Height)
        {
            if (image.Data != null)
            {
                Raylib.UnloadImage(image);
            }

            throw new AssetException(clip.Path, $"frame {index} could not be decoded as a {clip.Width}x{clip.Height} PNG image");
        }

        return image;
    }
}
