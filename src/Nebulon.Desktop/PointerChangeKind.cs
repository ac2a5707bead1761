namespace Nebulon.Desktop;

/// <summary>What happened to the mouse: its left button went down or up, or it moved.</summary>
internal enum PointerChangeKind
{
    Press,
    Release,
    Move,
}
