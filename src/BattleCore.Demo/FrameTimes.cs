using System.Globalization;

namespace BattleCore.Demo;

/// <summary>Whole-frame times of a run, kept to report their percentiles; the buffer is made once, before the run.</summary>
internal sealed class FrameTimes(int capacity)
{
    private readonly double[] _ms = new double[Math.Max(1, capacity)];
    private int _count;

    public void Add(double ms)
    {
        if (_count < _ms.Length)
        {
            _ms[_count++] = ms;
        }
    }

    /// <summary>"frame ms p50 .. p90 .. p99 .. max .." over the frames recorded.</summary>
    public string Percentiles()
    {
        if (_count == 0)
        {
            return "frame ms: none recorded";
        }

        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame ms p50 {At(sorted, 0.50):F2}, p90 {At(sorted, 0.90):F2}, p99 {At(sorted, 0.99):F2}, max {sorted[^1]:F2}");
    }

    private static double At(double[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1) + 0.5))];
}
