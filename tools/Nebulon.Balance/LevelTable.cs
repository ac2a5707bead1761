namespace Nebulon.Balance;

using Nebulon.Game;
using Nebulon.Platform;

/// <summary>
/// A level table to play: the authored one, or a candidate file. A candidate is checked by the game's own loader
/// first (a bad value names the file, the level and the field), then laid into a catalogue of its own beside the
/// game's media, where the main scene loads it exactly as it loads the authored table.
/// </summary>
public sealed class LevelTable : IDisposable
{
    private readonly string? folder;

    private LevelTable(string name, AssetCatalog catalog, string? folder)
    {
        Name = name;
        Catalog = catalog;
        this.folder = folder;
    }

    /// <summary>"authored", or the candidate file's name.</summary>
    public string Name { get; }

    public AssetCatalog Catalog { get; }

    public static LevelTable Authored()
    {
        var catalog = AssetCatalog.Default();
        LevelSettings.Load(catalog, minimumLevels: GameRecord.Levels);
        return new LevelTable("authored", catalog, null);
    }

    /// <summary>Checks <paramref name="path"/> and lays it out; a bad file throws an <see cref="AssetException"/>.</summary>
    public static LevelTable Candidate(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetException(path, "file is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, $"cannot be read ({e.Message})");
        }

        LevelSettings.Parse(text, path, minimumLevels: GameRecord.Levels);
        var authored = AssetCatalog.Default();
        var folder = Path.Combine(Path.GetTempPath(), $"nebulon-balance-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        foreach (var file in Directory.GetFiles(Path.Combine(authored.Root, "data")))
        {
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
        }

        File.WriteAllText(Path.Combine(data, LevelSettings.FileName), text);
        var media = Path.Combine(authored.Root, "media");
        try
        {
            Directory.CreateSymbolicLink(Path.Combine(folder, "media"), media);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            CopyFolder(media, Path.Combine(folder, "media"));
        }

        return new LevelTable(Path.GetFileName(path), new AssetCatalog(folder), folder);
    }

    public void Dispose()
    {
        if (folder == null)
        {
            return;
        }

        try
        {
            var link = new DirectoryInfo(Path.Combine(folder, "media"));
            if (link.LinkTarget != null)
            {
                link.Delete();
            }

            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
