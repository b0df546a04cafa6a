namespace BattleCore.Engine.Jobs;

/// <summary>
/// What one index of a job type costs, in stopwatch ticks, as the cheapest of its recent runs: on one thread
/// alone, and as the whole wall time of a shared run. The scheduler reads both to run a job on the calling thread when
/// waking the workers would not pay, which depends on the machine's load as much as on the job.
/// </summary>
internal static class JobCost<TJob>
    where TJob : struct, IJobParallelFor
{
    // Runs alone between two shared ones while alone is the cheaper, so a change in load is noticed.
    internal const int ProbeEvery = 32;

    // How far one dearer run lifts an estimate (alone or shared), as a share of it.
    internal const double Rise = 1.0 / 32;

    // Written from any thread that ran part of a job; a torn or lost update only shifts one estimate.
    private static double s_ticksPerIndex;
    private static double s_sharedTicksPerIndex;
    private static int s_aloneRuns;

    /// <summary>One thread's time per index; 0 until the job type has run once.</summary>
    internal static double TicksPerIndex => Volatile.Read(ref s_ticksPerIndex);

    /// <summary>A shared run's wall time per index, from the call to the return; 0 until one has run.</summary>
    internal static double SharedTicksPerIndex => Volatile.Read(ref s_sharedTicksPerIndex);

    /// <summary>
    /// True when a run of <paramref name="count"/> indices should run on the calling thread: the first run
    /// (to measure it), one cheaper than <paramref name="belowTicks"/>, or one that shared runs have lately
    /// done no faster, except every <see cref="ProbeEvery"/>th such run, which is shared to measure again.
    /// </summary>
    internal static bool ShouldRunAlone(int count, double belowTicks)
    {
        if (belowTicks <= 0)
        {
            return false;
        }

        var alone = TicksPerIndex;
        if (alone == 0 || alone * count < belowTicks)
        {
            return true;
        }

        var shared = SharedTicksPerIndex;
        return shared > 0 && alone <= shared && ++s_aloneRuns % ProbeEvery != 0;
    }

    /// <summary>
    /// Takes in what <paramref name="indices"/> indices took on one thread; <paramref name="shared"/> when other
    /// threads ran the same job meanwhile.
    /// </summary>
    internal static void Observe(long ticks, int indices, bool shared)
    {
        if (indices <= 0)
        {
            return;
        }

        var sample = (double)ticks / indices;
        var old = Volatile.Read(ref s_ticksPerIndex);

        // The estimate is the cheapest recent run: a cheaper one is believed at once, a dearer one run alone
        // lifts it by at most a 32nd. Runs alone right after shared ones find the job's data in the other
        // cores' caches and take two to four times as long; following them (as a mean would) made a job that
        // one thread does in 60 us look like 250 us and kept it shared, at five times its time alone. A lasting
        // slow-down of the machine is still followed, doubling the estimate in about 22 runs. Shared runs only
        // lower it: the other threads' use of the caches and memory slows each thread down.
        if (old == 0 || sample < old)
        {
            Volatile.Write(ref s_ticksPerIndex, sample);
        }
        else if (!shared)
        {
            Volatile.Write(ref s_ticksPerIndex, Math.Min(sample, old * (1 + Rise)));
        }
    }

    /// <summary>Takes in the wall time of a whole shared run of <paramref name="count"/> indices.</summary>
    internal static void ObserveShared(long ticks, int count)
    {
        // Kept by the same rule as the time alone, so the two compare like with like. A mean let one run that
        // waited on a preempted worker (several times the usual wall time) outweigh the cheapest run alone
        // and turned a job sharing halves off to one thread for the next 31 runs.
        var sample = (double)ticks / count;
        var old = Volatile.Read(ref s_sharedTicksPerIndex);
        Volatile.Write(ref s_sharedTicksPerIndex, old == 0 || sample < old ? sample : Math.Min(sample, old * (1 + Rise)));
    }
}
