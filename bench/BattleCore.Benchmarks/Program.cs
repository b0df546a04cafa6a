using BattleCore.Benchmarks.Physics;
using BenchmarkDotNet.Running;

namespace BattleCore.Benchmarks;

public static class Program
{
    // Reproduce every table of docs/PERFORMANCE.md from the repository root (each section there gives
    // the narrower --filter of its own classes):
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --filter '*'
    // Add --job short for a quick look (3 iterations, noisier). The filter walks taking turns in one process:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --walks-interleaved
    // The job systems and the scheduler taking turns with Parallel.For and one thread:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --jobs-interleaved
    // The dispatcher and task runner rows taking turns with their anchors in one process:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --threading-interleaved
    // The physics scale figures (bytes per body, linearity) come from their own runner:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --physics-scale
    // The replay verifier's throughput and memory per replay:
    //   dotnet run -c Release --project bench/BattleCore.Benchmarks -- --replay-verify
    public static void Main(string[] args)
    {
        if (args.Contains("--replay-verify"))
        {
            Replays.ReplayVerifyReport.Run(args);
            return;
        }

        if (args.Contains("--physics-scale"))
        {
            PhysicsScaleReport.Run(args);
            return;
        }

        if (args.Length == 1 && args[0] == Threading.ThreadingInterleaved.Switch)
        {
            Threading.ThreadingInterleaved.Run();
            return;
        }

        if (args.Length == 1 && args[0] == FilterWalkInterleaved.Switch)
        {
            FilterWalkInterleaved.Run();
            return;
        }

        if (args.Length == 1 && args[0] == JobsInterleaved.Switch)
        {
            JobsInterleaved.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
