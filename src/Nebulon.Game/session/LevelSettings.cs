namespace Nebulon.Game;

using System.Globalization;
using System.Text.Json;
using Nebulon.Platform;

/// <summary>The level table, read from data/LevelSettings.json and checked when it loads: a bad value stops the
/// program with one line naming the file, the level and the field.</summary>
public sealed class LevelSettings
{
    public const string FileName = "LevelSettings.json";

    // The ranges the game can play. A rock's number is drawn on it and added to the score; a wave of more rocks than
    // the generation line holds apart would pile them up; a rock that does not fall never leaves; waves closer than a
    // tenth of a second apart would pile up faster than any player breaks them.
    public const int MaxLife = 999;
    public const int MaxCount = 30;
    public const float MinSpeed = 0.05f;
    public const float MaxSpeed = 20f;
    public const float MinPeriod = 0.1f;
    public const float MaxPeriod = 60f;

    public LevelSettings(IReadOnlyList<Level> levels)
    {
        this.levels = levels;
    }

    public IReadOnlyList<Level> levels { get; }

    /// <summary>Reads and checks the table; <paramref name="minimumLevels"/> is the number of levels the score can reach.</summary>
    public static LevelSettings Load(AssetCatalog catalog, int minimumLevels)
    {
        var path = catalog.DataPath(FileName);
        return Parse(catalog.DataText(FileName), path, minimumLevels);
    }

    public static LevelSettings Parse(string json, string path, int minimumLevels)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AssetException(path, $"malformed JSON ({FirstLine(e.Message)})");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                throw new AssetException(path, "expected an object with a \"levels\" list");
            }

            var levels = new List<Level>();
            var i = 0;
            foreach (var e in array.EnumerateArray())
            {
                levels.Add(ReadLevel(e, path, i));
                i++;
            }

            if (levels.Count < minimumLevels)
            {
                throw new AssetException(path, $"has {levels.Count} levels, needs at least {minimumLevels} (levels 0 to {minimumLevels - 1})");
            }

            return new LevelSettings(levels);
        }
    }

    private static Level ReadLevel(JsonElement e, string path, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new AssetException(path, $"level {index}: expected an object");
        }

        var level = new Level
        {
            minLife = Int(e, path, index, "minLife", 1, MaxLife, "a rock's number of hits"),
            maxLife = Int(e, path, index, "maxLife", 1, MaxLife, "a rock's number of hits"),
            minCount = Int(e, path, index, "minCount", 1, MaxCount, "the rocks in a wave"),
            maxCount = Int(e, path, index, "maxCount", 1, MaxCount, "the rocks in a wave"),
            minSpeed = Float(e, path, index, "minSpeed", MinSpeed, MaxSpeed, "a rock's fall in world units a second"),
            maxSpeed = Float(e, path, index, "maxSpeed", MinSpeed, MaxSpeed, "a rock's fall in world units a second"),
            generateAfterSeconds = Float(e, path, index, "generateAfterSeconds", MinPeriod, MaxPeriod, "seconds between waves"),
        };
        if (level.minLife > level.maxLife)
        {
            throw new AssetException(path, $"level {index}, field minLife: {level.minLife} is above maxLife {level.maxLife}");
        }

        if (level.minCount > level.maxCount)
        {
            throw new AssetException(path, $"level {index}, field minCount: {level.minCount} is above maxCount {level.maxCount}");
        }

        if (level.minSpeed > level.maxSpeed)
        {
            throw new AssetException(path, $"level {index}, field minSpeed: {level.minSpeed} is above maxSpeed {level.maxSpeed}");
        }

        return level;
    }

    private static int Int(JsonElement e, string path, int index, string field, int min, int max, string what)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            throw new AssetException(path, $"level {index}, field {field}: missing");
        }

        // 1e6 is a whole number too, only far out of range: say which rule it breaks.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d != Math.Floor(d))
        {
            throw new AssetException(path, $"level {index}, field {field}: expected a whole number, found {v.GetRawText()}");
        }

        if (d < min || d > max)
        {
            throw new AssetException(path, $"level {index}, field {field}: {v.GetRawText()} is outside {min} to {max} ({what})");
        }

        return (int)d;
    }

    private static float Float(JsonElement e, string path, int index, string field, float min, float max, string what)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            throw new AssetException(path, $"level {index}, field {field}: missing");
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            throw new AssetException(path, $"level {index}, field {field}: expected a number, found {v.GetRawText()}");
        }

        if (d < min || d > max)
        {
            throw new AssetException(path, $"level {index}, field {field}: {v.GetRawText()} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} ({what})");
        }

        return (float)d;
    }

    private static string FirstLine(string s) => s.Split('\n')[0];
}
