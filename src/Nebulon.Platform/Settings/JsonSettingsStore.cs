namespace Nebulon.Platform;

using System.Text.Json;

/// <summary>
/// Settings in a small JSON object of integers. Every write goes to a temporary file beside it that then replaces the
/// old one in a single rename, so a crash never leaves a half-written file. A missing file reads as empty; an
/// unreadable or corrupt one reads as empty with one warning and is replaced on the next write; a folder that cannot
/// be written keeps the values in memory with one warning, and the game goes on.
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly ILog log;
    private bool writeWarned;

    public JsonSettingsStore(string path, ILog log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>The default file: settings.json in the user's configuration folder, under "nebulon".</summary>
    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
        {
            config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }

        if (string.IsNullOrEmpty(config))
        {
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return System.IO.Path.Combine(config, "nebulon", "settings.json");
    }

    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        values[key] = value;
        Save();
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            text = File.ReadAllText(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"settings file {Path} could not be read ({e.Message}); using defaults");
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("not a JSON object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    values[p.Name] = v;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            log.Warn($"settings file {Path} is corrupt ({e.Message.Split('\n')[0]}); using defaults, it will be rewritten");
        }
    }

    private void Save()
    {
        var tmp = Path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var json = JsonSerializer.Serialize(sorted, SettingsJsonContext.Default.SortedDictionaryStringInt32);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Write('\n');
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(tmp))
                {
                    File.Delete(tmp);
                }
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                // The folder is not ours to write; nothing more to clean.
            }

            if (!writeWarned)
            {
                writeWarned = true;
                log.Warn($"settings could not be saved to {Path} ({e.Message}); they are kept for this run only");
            }
        }
    }
}
