namespace Nebulon.Desktop;

/// <summary>A command line the program cannot run with; the message says what is wrong, in one line.</summary>
internal sealed class UsageException : Exception
{
    public UsageException(string message)
        : base(message)
    {
    }

    public UsageException()
    {
    }

    public UsageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
