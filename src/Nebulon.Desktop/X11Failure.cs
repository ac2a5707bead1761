namespace Nebulon.Desktop;

/// <summary>Why a way to an X server did not connect: out of time, nobody there (refused, no such socket), or
/// something else worth saying (<paramref name="Message"/>).</summary>
internal sealed record X11Failure(bool TimedOut, bool NobodyThere, string? Message);
