namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What every scene builder works with: the engine and the asset catalogue. What one builder makes and
/// another needs is handed over as a value, in the order <see cref="MainScene"/> writes down.</summary>
public sealed record SceneContext(Engine Engine, AssetCatalog Catalog)
{
    public Sprite Sprite(string name) => Catalog.Sprite(name);

    public AudioClip Clip(string name, bool streamed = false) => Catalog.Clip(name, streamed);
}
