namespace BattleCore.Engine.Jobs;

/// <summary>
/// What one index of a job type has cost, in stopwatch ticks, smoothed over its runs. The scheduler
/// reads it to run a small cheap run on the calling thread instead of waking workers for it.
/// </summary>
internal static class JobCost<TJob>
    where TJob : struct, IJobParallelFor
{
    // Written from any thread that ran part of a job; a torn or lost update only shifts one estimate.
    private static double s_ticksPerIndex;

    /// <summary>0 until the job type has run once.</summary>
    internal static double TicksPerIndex => Volatile.Read(ref s_ticksPerIndex);

    internal static void Observe(long ticks, int indices)
    {
        if (indices <= 0)
        {
            return;
        }

        var sample = (double)ticks / indices;
        var old = Volatile.Read(ref s_ticksPerIndex);

        // A cheaper run is believed at once (the first runs carry compilation and cold caches); a dearer
        // one moves the estimate a quarter of the way, so one stalled run does not flip the decision.
        Volatile.Write(ref s_ticksPerIndex, old == 0 || sample < old ? sample : old + (sample - old) * 0.25);
    }
}
