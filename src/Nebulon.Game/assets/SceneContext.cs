namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What every scene builder works with: the engine and the asset catalogue (and the leaderboard the
/// panels show). What one builder makes and another needs is handed over as a value, in the order
/// <see cref="MainScene"/> writes down.</summary>
public sealed record SceneContext(Engine Engine, AssetCatalog Catalog)
{
    /// <summary>Where the leaderboard panels get their lines; a game with no server and no files by default.</summary>
    public LeaderboardLink Leaderboard { get; init; } = new(Engine.Settings, new LocalBoard(null, Engine.Log));

    public Sprite Sprite(string name) => Catalog.Sprite(name);

    public AudioClip Clip(string name, bool streamed = false) => Catalog.Clip(name, streamed);
}
