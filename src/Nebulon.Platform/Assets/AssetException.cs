namespace Nebulon.Platform;

/// <summary>A game file that is missing, unreadable or wrong. The message names the file and what is wrong with it,
/// in one line, so the program can stop with it.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string file, string problem)
        : base($"{file}: {problem}")
    {
        File = file;
        Problem = problem;
    }

    public AssetException()
    {
        File = string.Empty;
        Problem = string.Empty;
    }

    public AssetException(string message)
        : base(message)
    {
        File = string.Empty;
        Problem = message;
    }

    public AssetException(string message, Exception inner)
        : base(message, inner)
    {
        File = string.Empty;
        Problem = message;
    }

    public string File { get; }

    public string Problem { get; }
}
