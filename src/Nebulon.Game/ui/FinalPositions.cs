namespace Nebulon.Game;

using System.Numerics;
using System.Text.Json;
using Nebulon.Platform;

/// <summary>The authored places of the sliding interface elements, read from data/FinalPositions.json and checked
/// when it loads: a bad entry stops the program with one line naming the file, the entry and the field.</summary>
public sealed class FinalPositions
{
    public const string FileName = "FinalPositions.json";

    /// <summary>The farthest an authored place may lie from its anchor, in canvas units (the canvas is 1080 x 1920).</summary>
    public const float MaxOffset = 10000f;

    /// <summary>The interface elements that slide, each of which the shipped file places exactly once.</summary>
    public static readonly IReadOnlyList<string> Elements =
        ["GameTitle", "infoButton", "GameStartInstruction", "PlayPauseButton", "HealthPanel", "ScorePanel", "PausePanel", "ExitConfirmPanel", "GameOverPanel", "Ship"];

    public FinalPositions(IReadOnlyList<ObjectPosition> positionList)
    {
        this.positionList = positionList;
    }

    public IReadOnlyList<ObjectPosition> positionList { get; }

    /// <summary>Reads and checks data/FinalPositions.json: every one of <see cref="Elements"/> placed once, and
    /// nothing else.</summary>
    public static FinalPositions Load(AssetCatalog catalog)
    {
        var path = catalog.DataPath(FileName);
        return Parse(catalog.DataText(FileName), path, Elements);
    }

    /// <summary>Reads and checks the text of a positions file; <paramref name="path"/> names it in errors. With
    /// <paramref name="elements"/>, each entry must name one of them, and each of them must have exactly one entry
    /// (a misspelt or missing one would leave an element that never moves).</summary>
    public static FinalPositions Parse(string json, string path, IReadOnlyList<string>? elements = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AssetException(path, $"malformed JSON ({e.Message.Split('\n')[0]})");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("positionList", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                throw new AssetException(path, "expected an object with a \"positionList\" list");
            }

            var list = new List<ObjectPosition>();
            var index = 0;
            foreach (var e in array.EnumerateArray())
            {
                list.Add(ReadEntry(e, path, index));
                index++;
            }

            if (elements != null)
            {
                CheckElements(list, path, elements);
            }

            return new FinalPositions(list);
        }
    }

    /// <summary>The first entry, in list order, whose name is exactly <paramref name="name"/>; null if none.</summary>
    public ObjectPosition? Find(string name)
    {
        // By index: the scores button asks every frame, and a foreach over the list's interface boxes its enumerator.
        var list = positionList;
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].Name, name, StringComparison.Ordinal))
            {
                return list[i];
            }
        }

        return null;
    }

    private static void CheckElements(List<ObjectPosition> list, string path, IReadOnlyList<string> elements)
    {
        var placedBy = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < list.Count; i++)
        {
            var name = list[i].Name;
            if (!elements.Contains(name))
            {
                throw new AssetException(path, $"entry {i} (\"{name}\"), field Name: not an element the game slides (expected one of {string.Join(", ", elements)})");
            }

            if (placedBy.TryGetValue(name, out var first))
            {
                throw new AssetException(path, $"entry {i} (\"{name}\"), field Name: the element is placed already by entry {first}");
            }

            placedBy[name] = i;
        }

        foreach (var name in elements)
        {
            if (!placedBy.ContainsKey(name))
            {
                throw new AssetException(path, $"entry \"{name}\": missing (every sliding element needs its two places)");
            }
        }
    }

    private static ObjectPosition ReadEntry(JsonElement e, string path, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new AssetException(path, $"entry {index}: expected an object");
        }

        if (!e.TryGetProperty("Name", out var n))
        {
            throw new AssetException(path, $"entry {index}, field Name: missing");
        }

        if (n.ValueKind != JsonValueKind.String)
        {
            throw new AssetException(path, $"entry {index}, field Name: expected a text, found {n.GetRawText()}");
        }

        var name = n.GetString()!;
        var label = $"entry {index} (\"{name}\")";
        return new ObjectPosition
        {
            Name = name,
            initialPosition = Vector(e, path, label, "initialPosition"),
            targetPosition = Vector(e, path, label, "targetPosition"),
        };
    }

    private static Vector3 Vector(JsonElement e, string path, string entry, string field)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            throw new AssetException(path, $"{entry}, field {field}: missing");
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            throw new AssetException(path, $"{entry}, field {field}: expected three numbers [x, y, z], found {v.GetRawText()}");
        }

        Span<float> xyz = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            var c = v[i];
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetDouble(out var d) || !double.IsFinite(d))
            {
                throw new AssetException(path, $"{entry}, field {field}: expected three numbers [x, y, z], found {v.GetRawText()}");
            }

            if (Math.Abs(d) > MaxOffset)
            {
                throw new AssetException(path, $"{entry}, field {field}: {"xyz"[i]} = {c.GetRawText()} is outside -{MaxOffset} to {MaxOffset} canvas units");
            }

            xyz[i] = (float)d;
        }

        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
