namespace Nebulon.Desktop;

/// <summary>How a quad of a <see cref="QuadBatch"/> meets what lies below it.</summary>
internal enum QuadBlend
{
    /// <summary>Blended over by its alpha (the usual sprite).</summary>
    Alpha,

    /// <summary>Added onto what lies below (glows, sparks).</summary>
    Additive,

    /// <summary>Blending off and its depth written: a quad with no transparent pixel.</summary>
    Opaque,
}
