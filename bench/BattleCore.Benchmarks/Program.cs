using BenchmarkDotNet.Running;

namespace BattleCore.Benchmarks;

public static class Program
{
    // Reproduce every table of docs/PERFORMANCE.md from the repository root (each section there gives
    // the narrower --filter of its own classes):
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --filter '*'
    // Add --job short for a quick look (3 iterations, noisier). The filter walks taking turns in one process:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --walks-interleaved
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == FilterWalkInterleaved.Switch)
        {
            FilterWalkInterleaved.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
