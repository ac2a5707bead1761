/*
 * Runs the real executable to record, verify and replay games, and checks exit codes, printed
 * lines and pictures. Fixed-length runs go through GameProcess, while the tests that press keys or
 * click in a running window use LiveGame. Where a test must know the place of a button or a line,
 * it first steps a HeadlessGame with the same seed and reads the bounds there. Recordings are
 * mostly checked by a second process run with --verify, which has to succeed from the file alone.
 */
namespace Nebulon.Window.Tests;

using System.Globalization;
using System.Numerics;
using Nebulon.Game;

/// <summary>
/// The replay options of the real executable: <c>--record</c> writes the run's replay when the frames run out,
/// <c>--verify</c> re-runs it with no display at all and prints one line, and <c>--replay</c> plays it in the window
/// to the same picture; a cut, garbage or foreign file is one line and exit 1. Live, <c>--replay</c> shows its line
/// and a key or a click ends it, and the home screen's LAST button plays the kept game and a key or a click comes
/// back.
/// </summary>
public sealed class ReplayWindowTests
{
    /// <summary>
    /// Handed to the runs that must manage without a window, for X11 and Wayland alike, so that
    /// neither can serve as a fallback for the other.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [WindowFact]
    public void ARecordedRunVerifiesWithoutADisplayAndReplaysToTheSamePicture()
    {
        using var temp = new TempFolder();
        var script = temp.File("play.txt");
        File.WriteAllText(script, "30 drag 270 690 120 430 40\n100 drag 120 430 400 500 200\n320 drag 400 500 200 600 60\n");
        var replay = temp.File("run.nrp");
        var recorded = temp.File("recorded.png");
        var replayed = temp.File("replayed.png");

        var record = GameProcess.Run(["--seed", "11", "--script", script, "--frames", "420", "--record", replay, "--screenshot", recorded]);
        Assert.True(record.ExitCode == 0, record.ToString());
        Assert.True(File.Exists(replay), "no replay was written");

        var verify = GameProcess.Run(["--verify", replay], NoDisplay);
        Assert.True(verify.ExitCode == 0, verify.ToString());
        // One line is the whole of the output, so any extra message on standard output fails here.
        var line = Assert.Single(verify.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The frame count must be the 420 that were recorded, and the game must still be in
        // progress at the end.
        Assert.Matches("^score [0-9]+ level 1 frames 420 seconds [0-9.]+ end playing hash [0-9a-f]{32}$", line);
        // The hash is read from the file itself and compared with the one the verifying process
        // printed, which ties the line to this recording.
        var claimed = Replay.Load(replay);
        Assert.EndsWith($"hash {claimed.StateHash}", line, StringComparison.Ordinal);

        var play = GameProcess.Run(["--replay", replay, "--frames", "420", "--screenshot", replayed]);
        Assert.True(play.ExitCode == 0, play.ToString());
        // The files are compared byte for byte, with no tolerance: both runs take their picture
        // after the same 420 frames, so any drift in the replay shows up.
        Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(replayed));
    }

    [WindowFact]
    public void LeavingTheProgramStillWritesTheReplayOfTheRun()
    {
        using var temp = new TempFolder();
        Vector2 confirm;
        // Rehearses the start of the run headless, with the same seed and Escape at the same
        // frame, to learn where the confirm button stands at frame 150, when the script presses
        // it.
        using (var home = new HeadlessGame(11))
        {
            home.StepTo(30);
            home.Engine.Input.KeyDown(Nebulon.Platform.KeyCode.Escape);
            home.StepTo(150);
            confirm = home.CentreOf("ConfirmButton");
        }

        // Escape at home and YES end the program long before its frames run out.
        var script = temp.File("leave.txt");
        // The invariant culture keeps a decimal point in the coordinates, whatever the machine's
        // language.
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"30 key escape\n150 down {confirm.X} {confirm.Y}\n151 up {confirm.X} {confirm.Y}\n"));
        var replay = temp.File("left.nrp");
        var run = GameProcess.Run(["--seed", "11", "--script", script, "--frames", "5000", "--record", replay]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var left = Replay.Load(replay);
        // The release in frame 151 is the last input, and frames 0 to 151 make 152. A count of
        // 5000 would mean that YES had not ended the run.
        Assert.Equal(152, left.Frames.Count);
        var verify = GameProcess.Run(["--verify", replay], NoDisplay);
        Assert.True(verify.ExitCode == 0, verify.ToString());
        Assert.Contains("frames 152 ", verify.Stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// Here the run is ended from outside, at a moment that differs from one time to the next, so
    /// no frame count is expected: only a clean exit and a recording that verifies.
    /// </summary>
    [WindowFact]
    public void ATermSignalStillWritesTheReplayOfTheRun()
    {
        using var temp = new TempFolder();
        var replay = temp.File("term.nrp");
        using (var game = LiveGame.Start(temp, 11, "--record", replay))
        {
            game.Terminate();
            Assert.Equal(0, game.WaitForExit());
        }

        var verify = GameProcess.Run(["--verify", replay], NoDisplay);
        Assert.True(verify.ExitCode == 0, verify.ToString());
    }

    [WindowTheory]
    [InlineData("key")]
    [InlineData("click")]
    public void ACommandLineReplayShowsItsLineAndAKeyOrAClickEndsIt(string press)
    {
        using var temp = new TempFolder();

        // An hour of the home screen: only a press can end it within the test.
        var path = temp.File("hour.nrp");
        // 60 * 60 * 60 is 216000 frames of a sixtieth of a second, 3600 seconds in all, with no
        // input events in any of them.
        new Replay { BuildVersion = Replay.CurrentBuild, Seed = 3, Frames = Enumerable.Repeat(new ReplayFrame(1.0 / 60.0, []), 60 * 60 * 60).ToArray() }.Save(path);
        PixelRect line;
        // The hint is added by hand to a headless home screen with the replay's seed, which gives
        // the rectangle to watch in the live window.
        using (var home = new HeadlessGame(3))
        {
            ReplayHint.Add(home.Scene, ReplayHint.ToQuit);
            home.StepTo(2);
            line = home.Bounds(ReplayHint.Name);
        }

        using var game = LiveGame.Watch(temp, path);
        // Waiting for the line first makes sure that the replay is on screen before the press is
        // sent. The share is low because thin text covers little of its rectangle.
        Assert.True(game.WaitFor(p => Picture.ChangedShare(p, line) > 0.04), "no replay line at the bottom of the screen");
        if (press == "key")
        {
            game.Keys("key", "a");
        }
        else
        {
            // The middle of the 540 x 960 picture.
            game.Click(new Vector2(270, 480));
        }

        Assert.Equal(0, game.WaitForExit());
    }

    [WindowFact]
    public void TheHomeScreensLastButtonPlaysTheKeptGameAndAKeyOrAClickComesBack()
    {
        using var temp = new TempFolder();
        var script = temp.File("play.txt");
        File.WriteAllText(script, "30 drag 270 690 120 430 40\n100 drag 120 430 400 500 200\n");
        // The recording is written under the temporary folder that the live game is started with
        // below, so that the home screen finds a kept game for its LAST button.
        var kept = Path.Combine(temp.Path, "nebulon", "replays", "game-20260101-000000-000-000.nrp");
        var record = GameProcess.Run(["--seed", "11", "--script", script, "--frames", "600", "--record", kept]);
        Assert.True(record.ExitCode == 0, record.ToString());

        PixelRect last, title;
        // Seed 5 is also the live game's seed, so both rectangles hold for its window.
        using (var home = new HeadlessGame(5))
        {
            home.StepTo(90);
            last = home.Bounds("WatchLastButton");
            title = home.Bounds("GameTitle");
        }

        // An element counts as shown when more than a fifth of its rectangle differs from the star
        // field. Its absence is the same test turned round.
        bool Shows(PngImage p, PixelRect r) => Picture.ChangedShare(p, r) > 0.2;

        var run = temp.File("run.nrp");
        using var game = LiveGame.Start(temp, 5, "--record", run);
        Assert.True(game.WaitFor(p => Shows(p, last) && Shows(p, title)), "the home screen shows no LAST button");
        game.Click(last.Centre);
        // The missing title is the sign that the game is playing. Waiting for it keeps the next
        // key from reaching the home screen instead of the replay.
        Assert.True(game.WaitFor(p => !Shows(p, title), 8), "the kept game did not start playing (the title stayed)");
        Assert.True(game.WaitFor(p => !Shows(p, last)), "the watch buttons stayed up while watching");

        game.Keys("key", "space");
        Assert.True(game.WaitFor(p => Shows(p, title) && Shows(p, last), 8), "a key did not bring the home screen back");

        game.Click(last.Centre);
        Assert.True(game.WaitFor(p => !Shows(p, title), 8), "the kept game did not start playing again");
        // The second watch is ended by a click, after the first was ended by a key, so both ways
        // back are tried in one sitting.
        game.Click(new Vector2(270, 480));
        Assert.True(game.WaitFor(p => Shows(p, title) && Shows(p, last), 8), "a click did not bring the home screen back");

        // The run's recording is one sitting, the presses on LAST before each watch in it, and it re-runs.
        game.Terminate();
        Assert.Equal(0, game.WaitForExit());
        // Recorded positions count y from the bottom and the rectangle counts it from the top,
        // hence 960 - y: a centre at 800 is looked for at 160. The distance of 4 pixels allows for
        // rounding on the way through the window.
        var presses = Replay.Load(run).Frames.SelectMany(f => f.Events)
            .Count(e => e.Kind == Nebulon.Platform.InputEventKind.PointerDown && Vector2.Distance(e.Position, new Vector2(last.Centre.X, 960 - last.Centre.Y)) < 4);
        // One press for each watch. The space key is no pointer event, and the click in the middle
        // of the picture does not land on LAST.
        Assert.Equal(2, presses);
        var verify = GameProcess.Run(["--verify", run], NoDisplay);
        Assert.True(verify.ExitCode == 0, verify.ToString());
    }

    /// <summary>
    /// A plain Theory, since both runs of each case go without a display. The second value is the
    /// part of the error line that tells this failure from the others.
    /// </summary>
    [Theory]
    [InlineData("cut", "cut short")]
    [InlineData("garbage", "not a Nebulon replay")]
    [InlineData("edited", "checksum")]
    [InlineData("other build", "recorded by build 0.0.1")]
    [InlineData("missing", "cannot read the replay")]
    public void ABadReplayGivesOneLineAndExit1(string how, string mention)
    {
        using var temp = new TempFolder();
        var path = temp.File("bad.nrp");
        var good = new Replay { BuildVersion = Replay.CurrentBuild, Seed = 3, Frames = [new ReplayFrame(1.0 / 60.0, [])] };
        // Each case spoils the same valid one-frame replay or writes something else in its place.
        // The missing case has no branch, so the path stays without a file.
        switch (how)
        {
            case "cut":
                var text = good.ToText();
                File.WriteAllText(path, text[..(text.Length * 2 / 3)]);
                break;
            case "garbage":
                File.WriteAllBytes(path, [0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a, 0x00]);
                break;
            // Changes the score in the text and leaves the checksum as it was, so the two no
            // longer agree.
            case "edited":
                File.WriteAllText(path, good.ToText().Replace("score 0", "score 9", StringComparison.Ordinal));
                break;
            // Saved the regular way and not edited as text, so that the build is what gets
            // reported and not the checksum.
            case "other build":
                (good with { BuildVersion = "0.0.1" }).Save(path);
                break;
        }

        // Both options must refuse the file alike. As --replay has no display here either, its
        // complaint has to be about the file and not about a window that cannot open.
        foreach (var run in new[] { GameProcess.Run(["--verify", path], NoDisplay), GameProcess.Run(["--replay", path, "--frames", "5"], NoDisplay) })
        {
            Assert.True(run.ExitCode == 1, run.ToString());
            // A stack trace or a second message would add lines and fail here.
            var line = Assert.Single(run.StderrLines);
            Assert.StartsWith($"nebulon: {path}: ", line, StringComparison.Ordinal);
            Assert.Contains(mention, line, StringComparison.Ordinal);
            Assert.Equal(string.Empty, run.Stdout);
        }
    }
}
