namespace Nebulon.Balance;

/// <summary>Each game's seed, from the run's seed and the game's number: SplitMix64's finaliser, so neighbouring
/// games get unrelated fields, and each bot and each level table plays the very same seeds.</summary>
public static class SeedMix
{
    public static ulong ForGame(ulong runSeed, int game)
    {
        var z = runSeed + (0x9E3779B97F4A7C15UL * (ulong)(game + 1));
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
