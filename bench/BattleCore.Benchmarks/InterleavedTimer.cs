using System.Diagnostics;

namespace BattleCore.Benchmarks;

/// <summary>
/// Times rows in turn, call after call, in one process: on a shared machine the load drifts between separate
/// runs of each row, while rows taking turns all meet the same load, so their ratios hold when times scatter.
/// The warm-up runs past the runtime's tiering delay, so every row runs fully optimised code.
/// </summary>
internal static class InterleavedTimer
{
    /// <summary>Ticks of each call of each row, sorted.</summary>
    public static long[][] Time(Action[] rows, int rounds, int warmUpMilliseconds = 2000)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < warmUpMilliseconds)
        {
            foreach (var row in rows)
            {
                row();
            }
        }

        var ticks = new long[rows.Length][];
        for (var r = 0; r < rows.Length; r++)
        {
            ticks[r] = new long[rounds];
        }

        // Each round takes the rows in a new order (seeded, so runs repeat), so every row follows every other
        // about equally often: a row that leaves threads spinning (Parallel.For's pool), or the caches full of
        // data another row reads next, must not always tax or help the same next row. (Starting each round one
        // row later, as before, still put almost every row after the same one.)
        var order = new int[rows.Length];
        for (var r = 0; r < order.Length; r++)
        {
            order[r] = r;
        }

        var random = new Random(20261226);
        for (var i = 0; i < rounds; i++)
        {
            random.Shuffle(order);
            foreach (var r in order)
            {
                var start = Stopwatch.GetTimestamp();
                rows[r]();
                ticks[r][i] = Stopwatch.GetTimestamp() - start;
            }
        }

        foreach (var t in ticks)
        {
            Array.Sort(t);
        }

        return ticks;
    }

    public static double NanosecondsPer(long ticks, int items) => ticks * 1e9 / Stopwatch.Frequency / items;
}
