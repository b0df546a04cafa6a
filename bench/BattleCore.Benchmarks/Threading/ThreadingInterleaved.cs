using System.Diagnostics;

namespace BattleCore.Benchmarks.Threading;

/// <summary>
/// The rows of <see cref="DispatcherBenchmarks"/> and <see cref="TaskRunnerBenchmarks"/> timed in turn, ours
/// and the anchor call after call, in one process, so both meet the same load on a shared machine; the order
/// within a round alternates.
/// </summary>
internal static class ThreadingInterleaved
{
    public const string Switch = "--threading-interleaved";

    public static void Run()
    {
        Console.WriteLine("| Method | Items per op | Min ns/item | Median ns/item | Ratio of mins | Ratio of medians | Bytes per item |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");

        var dispatcher = new DispatcherBenchmarks { Items = 10_000 };
        dispatcher.Setup();
        try
        {
            Report(["PlainQueueDrain", "ThreadManagerFrame"], [() => dispatcher.PlainQueueDrain(), () => dispatcher.ThreadManagerFrame()], dispatcher.Items, 1_000);
        }
        finally
        {
            dispatcher.Cleanup();
        }

        var runner = new TaskRunnerBenchmarks { Tasks = 1_000 };
        runner.Setup();
        try
        {
            Report(["TaskRunWithPostedContinuation", "ThreadRunerFrame"], [() => runner.TaskRunWithPostedContinuation(), () => runner.ThreadRunerFrame()], runner.Tasks, 2_000);
        }
        finally
        {
            runner.Cleanup();
        }
    }

    private static void Report(string[] names, Func<int>[] rows, int items, int rounds)
    {
        // Past the runtime's tiering delay, so both rows run fully optimised code.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000)
        {
            foreach (var row in rows)
            {
                row();
            }
        }

        var ticks = new long[rows.Length][];
        var bytes = new long[rows.Length];
        for (var r = 0; r < rows.Length; r++)
        {
            ticks[r] = new long[rounds];
        }

        // Each round runs the rows in the other order from the round before, so neither always follows the
        // other's wake-ups, drains and allocations.
        for (var i = 0; i < rounds; i++)
        {
            for (var k = 0; k < rows.Length; k++)
            {
                var r = i % 2 == 0 ? k : rows.Length - 1 - k;

                // Every thread's bytes, read outside the timed span: a row's workers and pool threads allocate too.
                var allocated = GC.GetTotalAllocatedBytes(precise: true);
                var start = Stopwatch.GetTimestamp();
                rows[r]();
                ticks[r][i] = Stopwatch.GetTimestamp() - start;
                bytes[r] += GC.GetTotalAllocatedBytes(precise: true) - allocated;
            }
        }

        var perItem = 1e9 / Stopwatch.Frequency / items;
        foreach (var t in ticks)
        {
            Array.Sort(t);
        }

        for (var r = 0; r < rows.Length; r++)
        {
            var min = ticks[r][0];
            var median = ticks[r][rounds / 2];
            Console.WriteLine(
                $"| {names[r]} | {items:N0} | {min * perItem:F0} | {median * perItem:F0} | " +
                $"{(double)min / ticks[0][0]:F2} | {(double)median / ticks[0][rounds / 2]:F2} | {bytes[r] / (double)rounds / items:F1} |");
        }
    }
}
