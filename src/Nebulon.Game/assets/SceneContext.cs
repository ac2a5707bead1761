namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>What the scene builders share while they author the main scene: the engine, the asset catalogue, the
/// data assets, and the objects one builder makes and another wires up.</summary>
public sealed class SceneContext
{
    public SceneContext(Engine engine, AssetCatalog catalog)
    {
        Engine = engine;
        Catalog = catalog;
    }

    public Engine Engine { get; }

    public AssetCatalog Catalog { get; }

    public LevelSettings LevelSettings { get; set; } = null!;

    public FinalPositions FinalPositions { get; set; } = null!;

    /// <summary>The interface canvas root.</summary>
    public GameObject Canvas { get; set; } = null!;

    /// <summary>The object under which asteroids are placed.</summary>
    public GameObject AsteroidParent { get; set; } = null!;

    public GameObject[] AsteroidTemplates { get; set; } = Array.Empty<GameObject>();

    public ParticleList ParticleList { get; set; } = null!;

    public GameObject ExplosionTemplate { get; set; } = null!;

    public GameObject BulletTemplate { get; set; } = null!;

    public GameObject ShieldTemplate { get; set; } = null!;

    public GameObject Ship { get; set; } = null!;

    public Image GenerationPanel { get; set; } = null!;

    public Sprite Sprite(string name) => Catalog.Sprite(name);

    public AudioClip Clip(string name, bool streamed = false) => Catalog.Clip(name, streamed);
}
