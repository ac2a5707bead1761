/*
 * Makes a uniquely named directory under the system temp path and deletes it with its contents on
 * Dispose.
 */
namespace Nebulon.Balance.Tests;

/// <summary>A fresh folder for one run's output, removed afterwards.</summary>
public sealed class LabFolder : IDisposable
{
    public LabFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nebulon-balance-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException is swallowed, so a file still held open leaves the folder behind instead
        // of failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
