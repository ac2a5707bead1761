namespace Nebulon.Balance;

/// <summary>Writes a file through a temporary one that replaces it with one rename, so a stopped run never leaves a
/// half-written result.</summary>
public static class AtomicFile
{
    public static void Write(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text);
        File.Move(temp, path, overwrite: true);
    }
}
