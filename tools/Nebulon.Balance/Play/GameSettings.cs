namespace Nebulon.Balance;

using Nebulon.Platform;

/// <summary>What every game of a run shares: the level table's catalogue, the time bound and the object bound.</summary>
/// <param name="Catalog">the game's assets, with the level table to play</param>
/// <param name="Table">the table's name in the results</param>
/// <param name="Seconds">the time bound of one game, in game seconds from its start</param>
/// <param name="ObjectLimit">the most live objects a frame may hold</param>
public sealed record GameSettings(AssetCatalog Catalog, string Table, double Seconds, int ObjectLimit)
{
    /// <summary>Frames the bot may take at the home screen before the game must have started.</summary>
    public const int StartFrames = 600;

    public const double Step = 1.0 / 60.0;
}
