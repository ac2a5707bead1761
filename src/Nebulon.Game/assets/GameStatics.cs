namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>Puts every class-wide value of the game back to its start value on the calling thread. The main scene
/// does this when it loads, so a fresh load (a new run, or a test) never sees the last one's singletons or
/// subscribers. The values are the game's thread-static fields, each with its start value declared beside it
/// (<see cref="ClassDefaultAttribute"/>); see <see cref="ClassStatics"/>.</summary>
internal static class GameStatics
{
    public static void ResetAll() => ClassStatics.Reset(typeof(GameStatics).Assembly);

    /// <summary>This thread's class-wide values of the game, to put back with <see cref="Restore"/> once another
    /// game (a replay being watched) has run here meanwhile.</summary>
    public static object?[] Save() => ClassStatics.Save(typeof(GameStatics).Assembly);

    public static void Restore(object?[] values) => ClassStatics.Restore(typeof(GameStatics).Assembly, values);
}
