namespace Nebulon.Platform;

/// <summary>One line per message on standard error, prefixed with the program's name; whatever a message quotes
/// (a file name, a value from a file) is printed without control characters.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string message) => Console.Error.WriteLine($"nebulon: {Printable.OneLine(message)}");

    public void Warn(string message) => Console.Error.WriteLine($"nebulon: warning: {Printable.OneLine(message)}");
}
