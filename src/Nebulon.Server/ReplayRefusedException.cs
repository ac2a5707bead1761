namespace Nebulon.Server;

/// <summary>A replay that the server will not rank; the message is one line a player can read.</summary>
public sealed class ReplayRefusedException : Exception
{
    public ReplayRefusedException(string reason)
        : base(reason)
    {
    }

    public ReplayRefusedException()
        : base("the replay was refused")
    {
    }

    public ReplayRefusedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
