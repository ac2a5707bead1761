namespace Nebulon.Platform;

using System.Numerics;

/// <summary>One command of an input script as written: a single event, or a drag that the script turns into its
/// events frame by frame as they come due (a drag of two billion frames costs no more memory than one of two).
/// <see cref="Order"/> is the line's place in the script, which orders the events of one frame.</summary>
internal readonly record struct ScriptLine(int Order, ScriptEvent First, Vector2 DragTo, int DragFrames)
{
    public bool IsDrag => DragFrames > 0;

    /// <summary>The last frame this line sends an event in.</summary>
    public int LastFrame => First.Frame + DragFrames;
}
