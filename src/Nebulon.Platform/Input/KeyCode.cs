namespace Nebulon.Platform;

/// <summary>Key codes the game reads. The back key of a phone arrives as Escape.</summary>
public static class KeyCode
{
    public const int Escape = 27;
    public const int Space = 32;
    public const int P = 80;
}
