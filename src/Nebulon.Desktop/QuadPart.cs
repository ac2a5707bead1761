namespace Nebulon.Desktop;

/// <summary>
/// The quads and opaque cores made from one run of a frame's draw commands, in their order; each quad's
/// <see cref="ScreenQuad.Order"/> is its place in the run (a core carries its quad's). The arrays are reused from
/// frame to frame.
/// </summary>
internal sealed class QuadPart
{
    private ScreenQuad[] quads = new ScreenQuad[256];
    private ScreenQuad[] cores = new ScreenQuad[256];

    public ScreenQuad[] Quads => quads;

    public ScreenQuad[] Cores => cores;

    /// <summary>How many quads were kept.</summary>
    public int Count { get; set; }

    public int CoreCount { get; set; }

    /// <summary>Whether a video frame was drawn, whose texels change under the same quad.</summary>
    public bool HasVideo { get; set; }

    public void Clear()
    {
        Count = 0;
        CoreCount = 0;
        HasVideo = false;
    }

    /// <summary>The place of the next quad, made ready for it; it is kept once <see cref="Count"/> is raised.</summary>
    public ref ScreenQuad Next()
    {
        if (Count == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
        }

        return ref quads[Count];
    }

    public ref ScreenQuad AddCore()
    {
        if (CoreCount == cores.Length)
        {
            Array.Resize(ref cores, cores.Length * 2);
        }

        return ref cores[CoreCount++];
    }

    /// <summary>Puts <paramref name="part"/>'s quads and cores after these, their places counted on from here.</summary>
    public void Append(QuadPart part)
    {
        var offset = Count;
        for (var i = 0; i < part.Count; i++)
        {
            ref var q = ref Next();
            q = part.quads[i];
            q.Order += offset;
            Count++;
        }

        for (var i = 0; i < part.CoreCount; i++)
        {
            ref var c = ref AddCore();
            c = part.cores[i];
            c.Order += offset;
        }

        HasVideo |= part.HasVideo;
    }
}
