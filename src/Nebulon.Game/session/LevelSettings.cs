namespace Nebulon.Game;

using System.Text.Json;
using Nebulon.Platform;

/// <summary>The level table, read from data/LevelSettings.json and checked when it loads: a bad value stops the
/// program with one line naming the file, the level and the field.</summary>
public sealed class LevelSettings
{
    public const string FileName = "LevelSettings.json";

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
            minLife = Int(e, path, index, "minLife"),
            maxLife = Int(e, path, index, "maxLife"),
            minCount = Int(e, path, index, "minCount"),
            maxCount = Int(e, path, index, "maxCount"),
            minSpeed = Float(e, path, index, "minSpeed"),
            maxSpeed = Float(e, path, index, "maxSpeed"),
            generateAfterSeconds = Float(e, path, index, "generateAfterSeconds"),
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

        if (!(level.generateAfterSeconds > 0))
        {
            throw new AssetException(path, $"level {index}, field generateAfterSeconds: {level.generateAfterSeconds} must be positive");
        }

        return level;
    }

    private static int Int(JsonElement e, string path, int index, string field)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            throw new AssetException(path, $"level {index}, field {field}: missing");
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
        {
            throw new AssetException(path, $"level {index}, field {field}: expected a whole number, found {v.GetRawText()}");
        }

        return i;
    }

    private static float Float(JsonElement e, string path, int index, string field)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            throw new AssetException(path, $"level {index}, field {field}: missing");
        }

        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
        {
            throw new AssetException(path, $"level {index}, field {field}: expected a number, found {v.GetRawText()}");
        }

        return f;
    }

    private static string FirstLine(string s) => s.Split('\n')[0];
}
