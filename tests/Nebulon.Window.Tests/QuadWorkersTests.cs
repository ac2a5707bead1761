namespace Nebulon.Window.Tests;

using Nebulon.Desktop;

/// <summary>The helper threads that make a crowded frame's quads in pieces: every piece once per run, whatever the
/// helpers were doing when the run before ended (no window needed).</summary>
public sealed class QuadWorkersTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(400)]
    public void EveryPieceRunsOncePerRunAcrossManyRuns(int count)
    {
        using var workers = new QuadWorkers(3, "test pieces");
        for (var run = 0; run < 300; run++)
        {
            // The piece count changes from run to run, so a helper late for one run would show up in the next.
            var pieces = count + (run % 3);
            var seen = new int[pieces];
            workers.Run(pieces, i => Interlocked.Increment(ref seen[i]));
            Assert.All(seen, s => Assert.Equal(1, s));
        }
    }

    [Fact]
    public void APieceThatFailsIsToldAndTheNextRunStillRunsWhole()
    {
        using var workers = new QuadWorkers(3, "test pieces");

        Assert.Throws<InvalidOperationException>(() => workers.Run(20, i =>
        {
            if (i == 13)
            {
                throw new FormatException("piece 13");
            }
        }));

        var seen = new int[20];
        workers.Run(20, i => Interlocked.Increment(ref seen[i]));
        Assert.All(seen, s => Assert.Equal(1, s));
    }

    [Fact]
    public void ARunLeftToTheHelperGoesOnWhileTheCallerWorksAndIsWaitedFor()
    {
        using var workers = new QuadWorkers(1, "test ahead");
        using var callerDone = new ManualResetEventSlim(false);
        var caller = Environment.CurrentManagedThreadId;
        var ranOn = new int[3];
        for (var run = 0; run < 3; run++)
        {
            var r = run;
            callerDone.Reset();
            // The piece waits for the caller, so it can only finish if Start returned before it did.
            workers.Start(1, _ =>
            {
                Assert.True(callerDone.Wait(TimeSpan.FromSeconds(10)));
                ranOn[r] = Environment.CurrentManagedThreadId;
            });
            callerDone.Set();
            workers.Wait();
        }

        Assert.All(ranOn, t => Assert.NotEqual(caller, t));
        workers.Start(1, _ => throw new FormatException("ahead"));
        Assert.Throws<InvalidOperationException>(workers.Wait);
        workers.Wait();
    }

    [Fact]
    public void PartsPutTogetherCountTheirPlacesOnFromTheQuadsBefore()
    {
        var whole = new QuadPart();
        var first = new QuadPart();
        var second = new QuadPart();
        AddQuad(first, core: true);
        AddQuad(first, core: false);
        AddQuad(second, core: false);
        AddQuad(second, core: true);

        whole.Append(first);
        whole.Append(second);

        Assert.Equal(new[] { 0, 1, 2, 3 }, whole.Quads[..whole.Count].Select(q => q.Order));
        Assert.Equal(new[] { 0, 3 }, whole.Cores[..whole.CoreCount].Select(c => c.Order));
    }

    private static void AddQuad(QuadPart part, bool core)
    {
        ref var q = ref part.Next();
        q = new ScreenQuad { Order = part.Count };
        if (core)
        {
            part.AddCore() = q;
        }

        part.Count++;
    }
}
