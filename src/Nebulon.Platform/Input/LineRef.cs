namespace Nebulon.Platform;

/// <summary>Where a line of a text file is, for error messages that point at it.</summary>
internal readonly record struct LineRef(string File, int Line)
{
    public FormatException Error(string problem) => new($"{File}:{Line}: {problem}");
}
