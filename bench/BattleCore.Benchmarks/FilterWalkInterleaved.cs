using System.Diagnostics;

namespace BattleCore.Benchmarks;

/// <summary>
/// The filter-walk rows of <see cref="FilterWalkBenchmarks"/> timed in turn, call after call, in one process.
/// On a shared machine the load drifts between BenchmarkDotNet's separate runs of each row; taking turns
/// exposes every row to the same load, so the ratios hold even when the times scatter.
/// </summary>
internal static class FilterWalkInterleaved
{
    public const string Switch = "--walks-interleaved";

    private static readonly string[] Names = ["PlainTwoArrays", "FilterWalk", "FilterWalkView", "FilterFastWalk", "FilterRawViews"];

    public static void Run()
    {
        Console.WriteLine("| Method | Entities | Min ns/entity | Median ns/entity | Ratio of mins | Ratio of medians |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (var count in new[] { 10_000, 100_000, 1_000_000 })
        {
            var bench = new FilterWalkBenchmarks { Count = count };
            bench.Setup();
            Func<float>[] rows = [bench.PlainTwoArrays, bench.FilterWalk, bench.FilterWalkView, bench.FilterFastWalk, bench.FilterRawViews];

            // Past the runtime's tiering delay, so every row runs fully optimised code.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 2000)
            {
                foreach (var row in rows)
                {
                    row();
                }
            }

            var rounds = 200_000_000 / count;
            var ticks = new long[rows.Length][];
            for (var r = 0; r < rows.Length; r++)
            {
                ticks[r] = new long[rounds];
            }

            for (var i = 0; i < rounds; i++)
            {
                for (var r = 0; r < rows.Length; r++)
                {
                    var start = Stopwatch.GetTimestamp();
                    rows[r]();
                    ticks[r][i] = Stopwatch.GetTimestamp() - start;
                }
            }

            var perEntity = 1e9 / Stopwatch.Frequency / count;
            Array.Sort(ticks[0]);
            for (var r = 0; r < rows.Length; r++)
            {
                Array.Sort(ticks[r]);
                var min = ticks[r][0];
                var median = ticks[r][rounds / 2];
                Console.WriteLine(
                    $"| {Names[r]} | {count:N0} | {min * perEntity:F2} | {median * perEntity:F2} | " +
                    $"{(double)min / ticks[0][0]:F2} | {(double)median / ticks[0][rounds / 2]:F2} |");
            }
        }
    }
}
