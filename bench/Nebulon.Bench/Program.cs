namespace Nebulon.Bench;

using BenchmarkDotNet.Running;

/// <summary>
/// Runs the benchmarks of this assembly that the command line picks, e.g. --filter '*PhysicsStep*'; or, with
/// <c>window SCENE</c>, frames of the game in a real window; with <c>startup</c>, the time to the first frame; with
/// <c>server-load</c> and <c>server-verify</c>, the leaderboard server on loopback; with <c>theatre</c>, starting
/// to watch the last game of a long sitting.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            return WindowBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "server-load")
        {
            return ServerBench.Load(args);
        }

        if (args.Length > 0 && args[0] == "server-verify")
        {
            return ServerBench.Verify(args);
        }

        if (args.Length > 0 && args[0] == "intro")
        {
            return IntroDecodeBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "theatre")
        {
            return TheatreBench.Run(args);
        }

        if (args.Length > 0 && args[0] == "empty-window")
        {
            return StartupBench.EmptyWindow();
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
