namespace Nebulon.Desktop;

using System.Numerics;
using Nebulon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

/// <summary>
/// Has the software rasteriser (Mesa's llvmpipe) compile, at one moment the renderer picks, every shader variant its
/// frames can ask for. It compiles a variant the first time a draw meets a new combination of state (blending, the
/// depth test, the bound texture's format and filtering, whether its sides are powers of two, whether it has mip
/// levels), and a compile brings 26 to 34 MiB of the compiler's code back into memory (see
/// <see cref="CompilerPages"/>). Compiled here, all at once, before the sprites' atlas is in memory, then the
/// compiler's pages dropped, no later frame compiles: the compiler's code and the atlas's 22 MiB are never in memory
/// together, which is what the game's peaks were made of.
/// <para>
/// Each draw is a quad of no area (all four corners at one point) over a small stand-in texture: the rasteriser picks
/// and compiles its variant for the draw's state before it looks at the triangles, and draws no pixel. The star
/// field's blits are compiled with a copy of a few texels, blitted into the corner of the frame being built and back
/// (a still frame is kept in the copy), which that frame clears or covers with the star field.
/// </para>
/// </summary>
internal static class ShaderWarmUp
{
    /// <summary>Every blend and depth test a frame's draws use (see <see cref="RaylibRenderer"/>): cores and fills
    /// opaque with or without the depth test, sprites blended or added with it (the depth pass) or without.</summary>
    internal static readonly (QuadBlend Blend, bool DepthTest)[] States =
    [
        (QuadBlend.Opaque, false),
        (QuadBlend.Opaque, true),
        (QuadBlend.Alpha, false),
        (QuadBlend.Alpha, true),
        (QuadBlend.Additive, false),
        (QuadBlend.Additive, true),
    ];

    /// <summary>
    /// The textures a frame draws from, as the rasteriser tells them apart, for a view of
    /// <paramref name="viewWidth"/> x <paramref name="viewHeight"/> pixels and atlas pages
    /// <paramref name="pageHeights"/> high: the atlas's pages (mipmapped), the pictures of their own and the video
    /// (bilinear: the star field is 540 x 960, the video 270 x 480), and the star field drawn texel for pixel (point
    /// sampled, at the view's size, its texture never a power of two across: <see cref="FittedPicture.TextureSide"/>).
    /// Each kind once.
    /// </summary>
    internal static StandInTexture[] Textures(int viewWidth, int viewHeight, IEnumerable<int> pageHeights) =>
    [
        .. pageHeights.Select(h => StandInTexture.For(SpriteAtlas.PageWidth, h, mipmapped: true, point: false)).Distinct(),
        StandInTexture.For(540, 960, mipmapped: false, point: false),
        StandInTexture.For(FittedPicture.TextureSide(viewWidth), FittedPicture.TextureSide(viewHeight), mipmapped: false, point: true),
    ];

    /// <summary>Draws every state over every stand-in into the frame being built (no pixel changes) and blits a
    /// stand-in copy with <paramref name="blit"/> (where there is one); the rasteriser compiles as it goes.</summary>
    public static void Run(QuadBatch batch, BackdropBlit? blit, int viewWidth, int viewHeight, IEnumerable<int> pageHeights)
    {
        var textures = Textures(viewWidth, viewHeight, pageHeights);
        var made = new Texture2D[textures.Length];
        try
        {
            for (var t = 0; t < textures.Length; t++)
            {
                made[t] = Make(textures[t]);
            }

            // Drawn as the frames are: the scissor on, back faces kept.
            Rlgl.DisableBackfaceCulling();
            Raylib.BeginScissorMode(0, 0, 1, 1);
            var point = new Vector3(0f, 0f, QuadBatch.MiddleDepth);
            var clear = new Color32(0, 0, 0, 0);
            foreach (var texture in made)
            {
                if (texture.Id == 0)
                {
                    continue;
                }

                foreach (var (blend, depthTest) in States)
                {
                    batch.DepthTest = depthTest;
                    batch.Add(texture.Id, blend, point, point, point, point, new Vector4(0f, 0f, 1f, 1f), clear);
                }
            }

            batch.Flush();
            batch.DepthTest = false;
            Raylib.EndScissorMode();
            var copy = StandInTexture.For(FittedPicture.TextureSide(viewWidth), FittedPicture.TextureSide(viewHeight), mipmapped: false, point: true);
            blit?.Warm(copy.Width, copy.Height);
        }
        finally
        {
            foreach (var texture in made)
            {
                if (texture.Id != 0)
                {
                    Rlgl.UnloadTexture(texture.Id);
                }
            }
        }
    }

    // Made the way the real texture is: the atlas's pages through GL's storage for every level (SpriteAtlas), the
    // rest by the window library from one RGBA level.
    private static unsafe Texture2D Make(StandInTexture standIn)
    {
        if (standIn.Mipmapped)
        {
            return SpriteAtlas.StandIn(standIn.Width, standIn.Height);
        }

        var image = Raylib.GenImageColor(standIn.Width, standIn.Height, new RColor(0, 0, 0, 0));
        try
        {
            var texture = Raylib.LoadTextureFromImage(image);
            if (Raylib.IsTextureValid(texture))
            {
                Raylib.SetTextureFilter(texture, standIn.Point ? TextureFilter.Point : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            }

            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
