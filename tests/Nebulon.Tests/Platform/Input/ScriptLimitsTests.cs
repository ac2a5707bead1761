/*
 * These tests push the script reader to its limits: enormous drags, frame numbers near the top of
 * int, control characters in quoted text, and files that are pipes or too large. Parse is given
 * text directly, while Load is given paths in a temporary folder. Refusals are checked as
 * FormatExceptions through their messages.
 */
namespace Nebulon.Tests.Rendering;

using System.Diagnostics;
using System.Numerics;
using Nebulon.Platform;

/// <summary>A script is outside input: whatever it holds, it is read within bounds, its drags cost memory only as
/// they play, its frame arithmetic cannot wrap round, and what an error quotes from it prints as one harmless line.</summary>
public sealed class ScriptLimitsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder, and Dispose removes
    /// it with whatever the test left there.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nebulon-script-");

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void ADragOfTwoBillionFramesIsReadAtOnceAndPlaysFrameByFrame()
    {
        // 30 + (int.MaxValue - 30) is exactly int.MaxValue, the largest end frame that still fits.
        var script = InputScript.Parse($"30 drag 270 780 100 100 {int.MaxValue - 30}\n31 key p");
        Assert.Equal(int.MaxValue, script.LastFrame);
        // Only four events are taken, since listing them all would mean two billion. The key at
        // frame 31 falls between two drag moves, so later lines are merged in while the drag is
        // still playing.
        Assert.Equal(
            new[]
            {
                new ScriptEvent(30, InputEventKind.PointerDown, 0, new Vector2(270, 780), 0),
                new ScriptEvent(31, InputEventKind.PointerMove, 0, Vector2.Lerp(new Vector2(270, 780), new Vector2(100, 100), 1f / (int.MaxValue - 30)), 0),
                new ScriptEvent(31, InputEventKind.KeyDown, 0, default, KeyCode.P),
                new ScriptEvent(32, InputEventKind.PointerMove, 0, Vector2.Lerp(new Vector2(270, 780), new Vector2(100, 100), 2f / (int.MaxValue - 30)), 0),
            },
            script.Events.Take(4));
    }

    [Fact]
    public void ADragNearTheLastFrameStaysThereAndOnePastItIsRefused()
    {
        var late = InputScript.Parse("2147483000 drag 10 20 30 40 20");
        var events = late.Events.ToList();
        // One press, 20 moves and one release, the last two both in frame 2147483020.
        Assert.Equal(22, events.Count);
        Assert.All(events, e => Assert.InRange(e.Frame, 2147483000, 2147483020));
        Assert.Equal(InputEventKind.PointerUp, events[^1].Kind);

        // Starting at frame 30, this length would end 30 frames past int.MaxValue, so it must be
        // refused rather than wrap to a negative frame.
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("30 drag 270 780 100 100 2147483647", "s.txt"));
        Assert.StartsWith("s.txt:1: a drag of 2147483647 frames from frame 30 ends after the last frame", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("4 \u001b[2Jjump 1 2", "script", "\"\\x1b[2Jjump\"")]
    [InlineData("4 up 1 \u009b31m", "script", "\"\\x9b31m\"")]
    [InlineData("4 hop", "evil\nname\r\u001b]0;owned\u0007", "evil\\nname\\r\\x1b]0;owned\\x07:1:")]
    [InlineData("4 key \u202eevil", "script", "\\u202eevil")]
    public void WhatAnErrorQuotesIsEscapedOntoOneLine(string text, string name, string shown)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text, name));
        Assert.Contains(shown, e.Message, StringComparison.Ordinal);
        // U+202E is named separately because it is a format character, which char.IsControl does
        // not report.
        Assert.DoesNotContain(e.Message, c => char.IsControl(c) || c is '\u202e');
    }

    [LinuxFact]
    public void APipeIsRefusedWithoutWaitingForAWriter()
    {
        var pipe = Path.Combine(folder.FullName, "script.txt");
        using (var mk = Process.Start("mkfifo", pipe))
        {
            mk.WaitForExit();
        }

        // Opening a pipe for reading normally blocks until a writer comes. The load runs on a task
        // with a time limit, so such a wait fails the test instead of hanging the run.
        var load = Task.Run(() => Assert.Throws<FormatException>(() => InputScript.Load(pipe)));
        Assert.True(load.Wait(TimeSpan.FromSeconds(20)), "loading the pipe waited for a writer");
        Assert.Contains("not a regular file", load.Result.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileLargerThanTheBoundIsRefusedUnread()
    {
        var big = Path.Combine(folder.FullName, "big.txt");
        using (var f = File.Create(big))
        {
            // Setting the length makes the file one byte too large without writing any content.
            f.SetLength(InputScript.MaxBytes + 1);
        }

        var e = Assert.Throws<FormatException>(() => InputScript.Load(big));
        Assert.Contains("larger than", e.Message, StringComparison.Ordinal);
    }
}
