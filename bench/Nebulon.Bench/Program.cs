namespace Nebulon.Bench;

using BenchmarkDotNet.Running;

/// <summary>Runs the benchmarks of this assembly that the command line picks, e.g. --filter '*PhysicsStep*'.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
