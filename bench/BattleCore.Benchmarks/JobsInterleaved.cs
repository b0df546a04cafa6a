namespace BattleCore.Benchmarks;

/// <summary>
/// The rows of <see cref="DistanceBenchmarks"/> and <see cref="MoveDirectionBenchmarks"/> timed in turn in one
/// process, so our scheduler and <c>Parallel.For</c> meet the same load; ratios are to the plain loop.
/// </summary>
internal static class JobsInterleaved
{
    public const string Switch = "--jobs-interleaved";

    private static readonly string[] Names =
        ["PlainLoop", "ParallelFor", "SchedulerOverArray", "ParallelForOverComponents", "JobSystem", "JobSystemOneThread"];

    public static void Run()
    {
        Console.WriteLine("| Benchmark | Method | Entities | Min ns/entity | Median ns/entity | Ratio of mins | Ratio of medians |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|---:|");
        foreach (var count in new[] { 10_000, 100_000, 1_000_000 })
        {
            var distance = new DistanceBenchmarks { Count = count };
            distance.Setup();
            Report("Distance", count,
                [distance.PlainLoop, distance.ParallelFor, distance.SchedulerOverArray, distance.ParallelForOverComponents, distance.JobSystem, distance.JobSystemOneThread]);
            distance.Cleanup();

            var move = new MoveDirectionBenchmarks { Count = count };
            move.Setup();
            Report("MoveDirection", count,
                [move.PlainLoop, move.ParallelFor, move.SchedulerOverArray, move.ParallelForOverComponents, move.JobSystem, move.JobSystemOneThread]);
            move.Cleanup();
        }
    }

    private static void Report(string benchmark, int count, Action[] rows)
    {
        // At least 300 rounds: at 1,000,000 the 100 there were left the medians of the parallel rows, whose
        // runs scatter with the machine's load, several percent apart from one run of the command to the next.
        var rounds = Math.Max(300, 100_000_000 / count);
        var ticks = InterleavedTimer.Time(rows, rounds);
        for (var r = 0; r < rows.Length; r++)
        {
            var min = ticks[r][0];
            var median = ticks[r][rounds / 2];
            Console.WriteLine(
                $"| {benchmark} | {Names[r]} | {count:N0} | {InterleavedTimer.NanosecondsPer(min, count):F3} | " +
                $"{InterleavedTimer.NanosecondsPer(median, count):F3} | {(double)min / ticks[0][0]:F2} | {(double)median / ticks[0][rounds / 2]:F2} |");
        }
    }
}
