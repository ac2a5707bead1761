namespace Nebulon.Game;

/// <summary>A replay file that cannot be read: truncated, damaged, edited or not a replay at all. The message is
/// one line that says what is wrong.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
