namespace BattleCore.Benchmarks;

/// <summary>
/// The filter-walk rows of <see cref="FilterWalkBenchmarks"/> timed in turn in one process. Beside the ratio to
/// the plain two-array loop, each row's share of the memory bound: the time the plain sum takes over the two
/// plain arrays (the bytes every row must read) over the row's own time, by minimum and by median.
/// </summary>
internal static class FilterWalkInterleaved
{
    public const string Switch = "--walks-interleaved";

    private static readonly string[] Names = ["PlainSum", "PlainTwoArrays", "FilterWalk", "FilterWalkView", "FilterFastWalk", "FilterRawViews"];

    public static void Run()
    {
        Console.WriteLine($"Bytes per entity of the two components: {FilterWalkBenchmarks.BytesPerEntity}");
        Console.WriteLine("| Method | Entities | Min ns/entity | Median ns/entity | Ratio of mins | Ratio of medians | Of bound, min | Of bound, median | GB/s at min |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var count in new[] { 10_000, 100_000, 1_000_000 })
        {
            var bench = new FilterWalkBenchmarks { Count = count };
            bench.Setup();
            Action[] rows =
            [
                () => bench.PlainSum(), () => bench.PlainTwoArrays(), () => bench.FilterWalk(), () => bench.FilterWalkView(),
                () => bench.FilterFastWalk(), () => bench.FilterRawViews(),
            ];
            var rounds = 200_000_000 / count;
            var ticks = InterleavedTimer.Time(rows, rounds);
            const int Bound = 0;
            const int Anchor = 1;
            for (var r = 0; r < rows.Length; r++)
            {
                var min = ticks[r][0];
                var median = ticks[r][rounds / 2];
                var ns = InterleavedTimer.NanosecondsPer(min, count);
                Console.WriteLine(
                    $"| {Names[r]} | {count:N0} | {ns:F2} | {InterleavedTimer.NanosecondsPer(median, count):F2} | " +
                    $"{(double)min / ticks[Anchor][0]:F2} | {(double)median / ticks[Anchor][rounds / 2]:F2} | " +
                    $"{(double)ticks[Bound][0] / min:P0} | {(double)ticks[Bound][rounds / 2] / median:P0} | " +
                    $"{FilterWalkBenchmarks.BytesPerEntity / ns:F1} |");
            }
        }
    }
}
