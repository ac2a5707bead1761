namespace Nebulon.Desktop;

using Nebulon.Game;
using Nebulon.Platform;
using Raylib_cs;

/// <summary>The replay side of the command line: <c>--verify</c> (headless, no window, no display), the checks
/// before <c>--replay</c> opens a window, and keeping this run's replay for <c>--record</c> and the replay folder.</summary>
internal static class ReplayCommands
{
    /// <summary>Re-runs a replay headless and prints one line: the score, level, frames and state hash when it
    /// verifies (exit 0), else what is wrong (exit 1).</summary>
    public static int Verify(string path)
    {
        try
        {
            var replay = Replay.Load(path);
            var result = ReplayVerifier.Verify(replay, AssetCatalog.Default());
            if (result.Reason != null)
            {
                Console.Error.WriteLine($"nebulon: {path}: {result.Reason}");
                return Program.ExitAssets;
            }

            Console.Out.WriteLine(result.Summary());
            return Program.ExitOk;
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"nebulon: {e.Message}");
            return Program.ExitAssets;
        }
        catch (AssetException e)
        {
            Console.Error.WriteLine($"nebulon: {e.Message}");
            return Program.ExitAssets;
        }
    }

    /// <summary>Reads a replay to play in the window; one from another build is refused before the window opens.</summary>
    public static Replay LoadForPlaying(string path)
    {
        var replay = Replay.Load(path);
        if (replay.BuildVersion != Replay.CurrentBuild)
        {
            throw new ReplayFormatException($"{path}: the replay was recorded by build {replay.BuildVersion}; this is build {Replay.CurrentBuild}, and a replay plays only on the build that recorded it");
        }

        return replay;
    }

    /// <summary>Whether the player pressed a key or a mouse button in this frame (it ends watching a replay). The
    /// window's own pointer events are read and dropped here: on X11 the button's presses come only among them.</summary>
    public static bool AnyPress(RaylibInput input)
    {
        var pressed = input.Discard();
        while (Raylib.GetKeyPressed() != 0)
        {
            pressed = true;
        }

        return pressed
            || Raylib.IsMouseButtonPressed(MouseButton.Left)
            || Raylib.IsMouseButtonPressed(MouseButton.Right)
            || Raylib.IsMouseButtonPressed(MouseButton.Middle);
    }

    /// <summary>At the end of the run, however it ended: the replay of the run to <c>--record</c>'s file, and the
    /// game still being played (if any) to the replay folder.</summary>
    public static void Keep(ReplayRecorder recorder, ReplayLibrary? library, string? recordPath, ILog log)
    {
        var replay = recorder.Snapshot();
        recorder.Dispose();
        library?.Close(replay);
        if (recordPath == null)
        {
            return;
        }

        if (replay == null)
        {
            Console.Error.WriteLine($"nebulon: {recordPath}: no replay written: the run ended before the main scene loaded");
            return;
        }

        try
        {
            replay.Save(recordPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{recordPath}: cannot write the replay ({e.Message})");
        }
    }
}
