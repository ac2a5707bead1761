namespace Nebulon.Game;

using System.Numerics;
using System.Text.Json;
using Nebulon.Platform;

/// <summary>The authored places of the sliding interface elements, read from data/FinalPositions.json and checked
/// when it loads: a bad entry stops the program with one line naming the file, the entry and the field.</summary>
public sealed class FinalPositions
{
    public const string FileName = "FinalPositions.json";

    public FinalPositions(IReadOnlyList<ObjectPosition> positionList)
    {
        this.positionList = positionList;
    }

    public IReadOnlyList<ObjectPosition> positionList { get; }

    /// <summary>Reads and checks data/FinalPositions.json.</summary>
    public static FinalPositions Load(AssetCatalog catalog)
    {
        var path = catalog.DataPath(FileName);
        return Parse(catalog.DataText(FileName), path);
    }

    /// <summary>Reads and checks the text of a positions file; <paramref name="path"/> names it in errors.</summary>
    public static FinalPositions Parse(string json, string path)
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

            return new FinalPositions(list);
        }
    }

    /// <summary>The first entry, in list order, whose name is exactly <paramref name="name"/>; null if none.</summary>
    public ObjectPosition? Find(string name)
    {
        foreach (var p in positionList)
        {
            if (string.Equals(p.Name, name, StringComparison.Ordinal))
            {
                return p;
            }
        }

        return null;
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
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                throw new AssetException(path, $"{entry}, field {field}: expected three numbers [x, y, z], found {v.GetRawText()}");
            }

            xyz[i] = f;
        }

        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }
}
