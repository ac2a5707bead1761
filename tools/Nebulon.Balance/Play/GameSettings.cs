namespace Nebulon.Balance;

using Nebulon.Platform;

/// <summary>What every game of a run shares: where the level table's assets are, the time bound and the object bound.</summary>
/// <param name="AssetRoot">the folder holding media/ and data/, with the level table to play</param>
/// <param name="Table">the table's name in the results</param>
/// <param name="Seconds">the time bound of one game, in game seconds from its start</param>
/// <param name="ObjectLimit">the most live objects a frame may hold</param>
public sealed record GameSettings(string AssetRoot, string Table, double Seconds, int ObjectLimit)
{
    /// <summary>Frames the bot may take at the home screen before the game must have started.</summary>
    public const int StartFrames = 600;

    public const double Step = 1.0 / 60.0;

    // A catalogue remembers the files it has checked in plain dictionaries, so each thread keeps its own.
    [ThreadStatic]
    private static Dictionary<string, AssetCatalog>? catalogs;

    /// <summary>This thread's catalogue of <see cref="AssetRoot"/>.</summary>
    public AssetCatalog Catalog
    {
        get
        {
            catalogs ??= new Dictionary<string, AssetCatalog>(StringComparer.Ordinal);
            if (!catalogs.TryGetValue(AssetRoot, out var catalog))
            {
                catalog = new AssetCatalog(AssetRoot);
                catalogs[AssetRoot] = catalog;
            }

            return catalog;
        }
    }
}
