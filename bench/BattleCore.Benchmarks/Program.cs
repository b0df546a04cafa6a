using BattleCore.Benchmarks.Physics;
using BenchmarkDotNet.Running;

namespace BattleCore.Benchmarks;

public static class Program
{
    // Reproduce every table of docs/PERFORMANCE.md from the repository root (each section there gives
    // the narrower --filter of its own classes):
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --filter '*'
    // Add --job short for a quick look (3 iterations, noisier).
    // The physics scale figures (bytes per body, linearity) come from their own runner:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --physics-scale
    public static void Main(string[] args)
    {
        if (args.Contains("--physics-scale"))
        {
            PhysicsScaleReport.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
