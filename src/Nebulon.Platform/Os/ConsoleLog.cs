namespace Nebulon.Platform;

/// <summary>One line per message on standard error, prefixed with the program's name.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine($"nebulon: {message}");

    public void Warn(string message) => Console.Error.WriteLine($"nebulon: warning: {message}");
}
