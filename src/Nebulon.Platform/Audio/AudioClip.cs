namespace Nebulon.Platform;

/// <summary>A sound from the asset catalogue. Streamed clips (music) are played as streams that the backend updates
/// every frame; the rest are loaded whole.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length, bool streamed)
    {
        Name = name;
        Path = path;
        Length = length;
        Streamed = streamed;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length { get; }

    public bool Streamed { get; }

    public override string ToString() => Name;
}
