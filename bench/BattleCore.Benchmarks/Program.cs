using BenchmarkDotNet.Running;

namespace BattleCore.Benchmarks;

public static class Program
{
    // Reproduce the table of docs/PERFORMANCE.md from the repository root:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --filter '*'
    // Add --job short for a quick look (3 iterations, noisier).
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
