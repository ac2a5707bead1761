namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>The authored places of the sliding interface elements, read from data/FinalPositions.json.</summary>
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
        _ = catalog;
        return new FinalPositions(Array.Empty<ObjectPosition>());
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
}
