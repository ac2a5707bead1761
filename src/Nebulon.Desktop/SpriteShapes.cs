namespace Nebulon.Desktop;

using System.Numerics;

/// <summary>
/// The <see cref="SpriteShape"/> of each sprite, source rectangle and mip level drawn so far, worked out once from the
/// sprite's alpha mask: one lookup a quad gives both its trimmed part and its opaque cores.
/// </summary>
internal sealed class SpriteShapes
{
    private const int MaxEntries = 4096;
    private readonly Dictionary<(AlphaMask Mask, Vector4 Source, int Level), SpriteShape> cache = new();

    /// <summary>The shape if it was worked out already; only reads, so several threads may ask at once while nothing
    /// is added.</summary>
    public bool TryGetMade(AlphaMask mask, Vector4 source, int level, out SpriteShape shape) => cache.TryGetValue((mask, source, level), out shape);

    public SpriteShape Get(AlphaMask mask, Vector4 source, int level)
    {
        var key = (mask, source, level);
        if (!cache.TryGetValue(key, out var shape))
        {
            // A source that changes smoothly (a bar filling up) would add an entry each frame: past a few thousand
            // the cache starts again.
            if (cache.Count >= MaxEntries)
            {
                cache.Clear();
            }

            shape = new SpriteShape(InkTrims.Shown(mask, source, level), OpaqueCores.Of(mask, source, level));
            cache[key] = shape;
        }

        return shape;
    }
}
