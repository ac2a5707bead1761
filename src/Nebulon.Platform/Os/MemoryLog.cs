namespace Nebulon.Platform;

/// <summary>Keeps messages for tests to read.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Lines { get; } = new();

    public void Info(string message) => Lines.Add(message);

    public void Warn(string message) => Lines.Add("warning: " + message);
}
