namespace Nebulon.Window.Tests;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>The real game killed while it writes its settings, again and again: the file always reads whole, the
/// best score survives, and the next start clears what the killed run left behind.</summary>
public sealed class SettingsKillTests
{
    private const int Rounds = 5;

    [WindowFact]
    public void KillsInTheMiddleOfWritesCorruptNothingAndLoseNoBest()
    {
        using var temp = new TempFolder();
        var settings = temp.File("settings.json");
        File.WriteAllText(settings, "{ \"HIGH_SCORE\": 4321 }");
        var script = temp.File("toggles.txt");
        File.WriteAllText(script, TogglingScript());
        var random = new Random(5);

        for (var round = 0; round < Rounds; round++)
        {
            var before = File.ReadAllText(settings);
            var start = new ProcessStartInfo(GameProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { GameProcess.GamePath, "--skip-intro", "--seed", "3", "--settings", settings, "--script", script, "--frames", "20000" })
            {
                start.ArgumentList.Add(a);
            }

            using var game = Process.Start(start)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            // Wait for the switches to start flipping, then kill it at some moment among the writes.
            var waited = Stopwatch.StartNew();
            while (File.ReadAllText(settings) == before && waited.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(10);
            }

            Thread.Sleep(random.Next(0, 400));
            game.Kill(entireProcessTree: true);
            game.WaitForExit();

            using var doc = JsonDocument.Parse(File.ReadAllText(settings));
            Assert.Equal(4321, doc.RootElement.GetProperty("HIGH_SCORE").GetInt32());
            Assert.True(doc.RootElement.TryGetProperty("MUSIC_ON", out _), $"round {round}: the game wrote nothing before it was killed");
        }

        var clean = GameProcess.Run(["--settings", settings, "--frames", "5"]);
        Assert.True(clean.ExitCode == 0, clean.ToString());
        Assert.DoesNotContain("warning", clean.Stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
    }

    // Starts a game, pauses it and then taps the music and sound switches in turn, two frames a tap.
    private static string TogglingScript()
    {
        var s = new StringBuilder("20 drag 270 690 270 650 5\n60 down 492 47\n61 up 492 47\n");
        for (var f = 100; f < 20000; f += 4)
        {
            s.Append(CultureInfo.InvariantCulture, $"{f} down 185 440\n{f + 1} up 185 440\n{f + 2} down 355 440\n{f + 3} up 355 440\n");
        }

        return s.ToString();
    }
}
