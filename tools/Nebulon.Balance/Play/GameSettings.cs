namespace Nebulon.Balance;

using System.Collections.Concurrent;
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

    // One catalogue to a folder, shared by every game of every thread.
    private static readonly ConcurrentDictionary<string, AssetCatalog> Catalogs = new(StringComparer.Ordinal);

    /// <summary>The catalogue of <see cref="AssetRoot"/>.</summary>
    public AssetCatalog Catalog => Catalogs.GetOrAdd(AssetRoot, static root => new AssetCatalog(root));
}
