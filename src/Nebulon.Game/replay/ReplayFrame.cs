namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>One frame of a replay: the real step the frame was run with, exactly as it was handed to
/// <see cref="Engine.Step"/>, and the input events sent before it, in their order.</summary>
public readonly record struct ReplayFrame(double Delta, InputEvent[] Events);
