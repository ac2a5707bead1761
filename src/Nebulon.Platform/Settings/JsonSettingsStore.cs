namespace Nebulon.Platform;

using System.Globalization;
using System.Text.Json;

/// <summary>
/// Settings in a small JSON object of integers (and a few texts, such as the player's name) by key, kept so that the
/// best score is never lost:
/// <list type="bullet">
/// <item>Reading is forgiving: comments and trailing commas are allowed, keys match whatever their case, and a
/// number is read when it is unambiguous (500, 500.0, 5e2, or the text "500"). Any other value is ignored with a
/// warning naming the key, and left in the file as it stands. A file that cannot be read or parsed reads as empty,
/// and is first renamed aside beside itself so nothing ever replaces it; the warning says where.</item>
/// <item>A write happens only when a value changed. It takes a lock (a ".lock" file beside the settings), reads the
/// file as it is now, puts in only the values this run changed (a raised value, the best score, as the larger of
/// the two, so a second copy of the game never lowers it) and writes a temporary file of a unique name that then
/// replaces the old one in a single rename, so a crash never leaves a half-written file. Temporary files left by a
/// crash are removed at the next start.</item>
/// <item>A link is followed and its target written; a path that is not a regular file (a device, a pipe, a folder) is
/// never opened or replaced; a replaced file keeps its permissions.</item>
/// <item>A folder that cannot be written keeps the values in memory with one warning, and the game goes on.</item>
/// </list>
/// </summary>
public sealed class JsonSettingsStore : ISettingsStore
{
    /// <summary>More than any settings file needs; a larger one is not read.</summary>
    public const int MaxFileBytes = 64 * 1024;

    private static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(3);
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly Dictionary<string, int> values = new(StringComparer.OrdinalIgnoreCase);

    // Texts are JSON strings in the file; a file of numbers only (every file before texts were kept) reads as before.
    private readonly Dictionary<string, string> texts = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> textsWarned = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> changed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> raised = new(StringComparer.OrdinalIgnoreCase);
    private readonly ILog log;
    private string? refusal;
    private bool writeWarned;

    public JsonSettingsStore(string path, ILog log)
    {
        Path = path;
        this.log = log;
        Target = FollowLinks(path);
        Load();
    }

    /// <summary>The path the store was given.</summary>
    public string Path { get; }

    /// <summary>The file that is read and written: <see cref="Path"/> with its links followed.</summary>
    public string Target { get; }

    private string LockPath => Target + ".lock";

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

    public int GetInt(string key, int defaultValue)
    {
        if (values.TryGetValue(key, out var v))
        {
            return v;
        }

        // A text where a number is asked for: said once, and left in the file as it stands.
        if (texts.TryGetValue(key, out var text) && textsWarned.Add(key))
        {
            log.Warn($"settings file {Path}: \"{key}\" is {OneLine(JsonSerializer.Serialize(text))}, not a whole number; ignored");
        }

        return defaultValue;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue) => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        if (texts.TryGetValue(key, out var old) && old == value && !values.ContainsKey(key))
        {
            return;
        }

        values.Remove(key);
        texts[key] = value;
        changed[key] = key;
        Save();
    }

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value && !texts.ContainsKey(key))
        {
            return;
        }

        texts.Remove(key);
        values[key] = value;
        changed[key] = key;
        Save();
    }

    public void RaiseInt(string key, int value)
    {
        raised.Add(key);
        if (!values.TryGetValue(key, out var old) || old < value)
        {
            SetInt(key, value);
        }
    }

    /// <summary>Reads a whole number the way the settings file may hold it: a JSON number with no fraction (500,
    /// 500.0, 5e2) or a text holding a plain whole number ("500"), within 32 bits.</summary>
    internal static bool TryReadInt(JsonElement value, out int result)
    {
        result = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                if (value.TryGetInt32(out result))
                {
                    return true;
                }

                if (value.TryGetDouble(out var d) && double.IsFinite(d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    result = (int)d;
                    return true;
                }

                return false;
            case JsonValueKind.String:
                return int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    private static string FollowLinks(string path)
    {
        try
        {
            var target = new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true);
            return target?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the reads and writes below say what is wrong with it.
            return path;
        }
    }

    private static string OneLine(string message) => message.Split('\n')[0].TrimEnd('\r');

    private void Load()
    {
        refusal = PlainFile.NotRegular(Target);
        if (refusal != null)
        {
            writeWarned = true;
            log.Warn($"settings file {Path} {refusal}; it is left alone and settings are kept for this run only");
            return;
        }

        RemoveLeftOverTemporaries();
        if (!File.Exists(Target))
        {
            return;
        }

        if (!TryRead(out var doc, out var problem))
        {
            try
            {
                using var held = TakeLock();
                log.Warn($"settings file {Path} {problem}; it was kept as {KeepAside()} and defaults are used");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                refusal = problem;
                writeWarned = true;
                log.Warn($"settings file {Path} {problem} and could not be kept aside ({OneLine(e.Message)}); defaults are used for this run and the file is left alone");
            }

            return;
        }

        using (doc)
        {
            var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var p in doc!.RootElement.EnumerateObject())
            {
                if (seen.TryGetValue(p.Name, out var earlier))
                {
                    log.Warn($"settings file {Path}: \"{earlier}\" appears again as \"{p.Name}\"; the later one counts");
                }

                seen[p.Name] = p.Name;
                texts.Remove(p.Name);
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    texts[p.Name] = p.Value.GetString()!;
                }

                if (TryReadInt(p.Value, out var v))
                {
                    values[p.Name] = v;
                }
                else if (p.Value.ValueKind == JsonValueKind.String)
                {
                    values.Remove(p.Name);
                }
                else
                {
                    values.Remove(p.Name);
                    log.Warn($"settings file {Path}: \"{p.Name}\" is {OneLine(p.Value.GetRawText())}, not a whole number; ignored");
                }
            }
        }
    }

    /// <summary>Reads and parses the file as a JSON object; false with the reason when it cannot.</summary>
    private bool TryRead(out JsonDocument? doc, out string problem)
    {
        doc = null;
        byte[] bytes;
        try
        {
            bytes = PlainFile.ReadBounded(Target, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"could not be read ({OneLine(e.Message)})";
            return false;
        }

        try
        {
            doc = JsonDocument.Parse(bytes, Lenient);
        }
        catch (JsonException e)
        {
            problem = $"is not a settings file ({OneLine(e.Message)})";
            return false;
        }

        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            doc = null;
            problem = "is not a settings file (not a JSON object)";
            return false;
        }

        problem = string.Empty;
        return true;
    }

    // A temporary file is only ever there while its writer holds the lock, so one found under the lock was left by a
    // run that stopped mid-write.
    private void RemoveLeftOverTemporaries()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Target));
        var name = System.IO.Path.GetFileName(Target);
        if (dir == null || !Directory.Exists(dir))
        {
            return;
        }

        try
        {
            var left = Directory.GetFiles(dir, name + ".*.tmp");
            if (left.Length == 0)
            {
                return;
            }

            using var held = TakeLock();
            foreach (var file in Directory.GetFiles(dir, name + ".*.tmp"))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not ours to clean; the next start tries again.
        }
    }

    private FileStream TakeLock()
    {
        var deadline = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline && !Directory.Exists(LockPath))
            {
                // Another copy of the game is writing: its write takes milliseconds.
                Thread.Sleep(20);
            }
        }
    }

    private void Save()
    {
        if (refusal != null)
        {
            WarnUnsaved($"{refusal}");
            return;
        }

        string? tmp = null;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Target))!;
            Directory.CreateDirectory(dir);
            using var held = TakeLock();

            var why = PlainFile.NotRegular(Target);
            if (why != null)
            {
                refusal = why;
                WarnUnsaved(why);
                return;
            }

            var merged = ReadForMerge();
            var differs = false;
            foreach (var key in changed.Values)
            {
                var had = merged.Keys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
                if (!values.ContainsKey(key) && texts.TryGetValue(key, out var text))
                {
                    differs |= had != key || !(merged[had] is JsonElement { ValueKind: JsonValueKind.String } before && before.GetString() == text);
                    if (had != null)
                    {
                        merged.Remove(had);
                    }

                    merged[key] = text;
                    continue;
                }

                var value = values[key];
                if (had != null)
                {
                    if (raised.Contains(key) && merged[had] is JsonElement disk && TryReadInt(disk, out var onDisk) && onDisk > value)
                    {
                        // Another copy of the game stored more meanwhile: keep it, and show it from now on.
                        value = onDisk;
                        values[key] = value;
                    }

                    differs |= !(merged[had] is JsonElement before && TryReadInt(before, out var old) && old == value) || had != key;
                    merged.Remove(had);
                }
                else
                {
                    differs = true;
                }

                merged[key] = value;
            }

            if (!differs && File.Exists(Target))
            {
                changed.Clear();
                return;
            }

            tmp = System.IO.Path.Combine(dir, $"{System.IO.Path.GetFileName(Target)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize(merged));
                stream.Flush(flushToDisk: true);
            }

            if (!OperatingSystem.IsWindows() && File.Exists(Target))
            {
                File.SetUnixFileMode(tmp, File.GetUnixFileMode(Target));
            }

            File.Move(tmp, Target, overwrite: true);
            tmp = null;
            changed.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tmp != null)
            {
                try
                {
                    File.Delete(tmp);
                }
                catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
                {
                    // The folder is not ours to write; nothing more to clean.
                }
            }

            WarnUnsaved($"could not be saved ({OneLine(e.Message)})");
        }
    }

    /// <summary>The entries of the file as it is now, each as its JSON value; a file that cannot be read or parsed is
    /// first moved aside, with a warning saying where.</summary>
    private SortedDictionary<string, object> ReadForMerge()
    {
        var entries = new SortedDictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(Target))
        {
            return entries;
        }

        if (!TryRead(out var doc, out var problem))
        {
            var aside = KeepAside();
            log.Warn($"settings file {Path} {problem}; it was kept as {aside} and a new one written");
            return entries;
        }

        using (doc)
        {
            foreach (var p in doc!.RootElement.EnumerateObject())
            {
                entries[p.Name] = p.Value.Clone();
            }
        }

        return entries;
    }

    private string KeepAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; ; n++)
        {
            var aside = $"{Target}.unread-{stamp}{(n == 0 ? string.Empty : "-" + n.ToString(CultureInfo.InvariantCulture))}";
            if (!File.Exists(aside) && !Directory.Exists(aside))
            {
                File.Move(Target, aside);
                return aside;
            }
        }
    }

    // Each entry is either a value this run set (an int or a text) or one kept from the file as it was (a JSON value).
    private static byte[] Serialize(SortedDictionary<string, object> entries)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                writer.WritePropertyName(key);
                if (value is int number)
                {
                    writer.WriteNumberValue(number);
                }
                else if (value is string text)
                {
                    writer.WriteStringValue(text);
                }
                else
                {
                    ((JsonElement)value).WriteTo(writer);
                }
            }

            writer.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    private void WarnUnsaved(string problem)
    {
        if (!writeWarned)
        {
            writeWarned = true;
            log.Warn($"settings file {Path} {problem}; settings are kept for this run only");
        }
    }
}
