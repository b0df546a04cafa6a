using BenchmarkDotNet.Running;

namespace BattleCore.Benchmarks;

public static class Program
{
    // Reproduce every table of docs/PERFORMANCE.md from the repository root (each section there gives
    // the narrower --filter of its own classes):
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --filter '*'
    // Add --job short for a quick look (3 iterations, noisier).
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
