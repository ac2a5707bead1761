namespace Nebulon.Platform;

/// <summary>Where a line of a text file is, for error messages that point at it. The message quotes the file's own
/// words, so it is made printable: one line, no control characters a terminal would act on.</summary>
internal readonly record struct LineRef(string File, int Line)
{
    public FormatException Error(string problem) => new(Printable.OneLine($"{File}:{Line}: {problem}"));
}
