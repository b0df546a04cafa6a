using System.Numerics;
using System.Runtime.CompilerServices;

namespace BattleCore.Engine.Jobs;

/// <summary>
/// What one index of a job type costs, in stopwatch ticks, as the cheapest of its recent runs: on one thread
/// alone, and as the whole wall time of a shared run. The scheduler reads both to run a job on the calling thread when
/// waking the workers would not pay, which depends on the machine's load as much as on the job.
/// </summary>
/// <remarks>
/// Alone and shared are compared per size class (runs of the same power of two of indices): a job type's
/// cost per index depends on its size, as a small run's data stays in one core's cache and a large one's
/// does not, so the cost alone of 10,000 indices set against a shared run of 1,000,000 made the large run
/// look cheaper alone than it was and ran it on one thread at three times its shared time.
/// </remarks>
internal static class JobCost<TJob>
    where TJob : struct, IJobParallelFor
{
    // Runs alone between two shared ones while alone is the cheaper, so a change in load is noticed.
    internal const int ProbeEvery = 32;

    // How far one dearer run lifts an estimate (alone or shared), as a share of it.
    internal const double Rise = 1.0 / 32;

    // Written from any thread that ran part of a job; a torn or lost update only shifts one estimate.
    private static double s_ticksPerIndex;
    private static SizeClasses s_aloneBySize;
    private static SizeClasses s_sharedBySize;
    private static int s_aloneRuns;

    /// <summary>One thread's time per index over runs of every size; 0 until the job type has run once.</summary>
    internal static double TicksPerIndex => Volatile.Read(ref s_ticksPerIndex);

    /// <summary>One thread's time per index in runs of about <paramref name="count"/> indices; 0 until one ran alone.</summary>
    internal static double TicksPerIndexAt(int count) => Volatile.Read(ref s_aloneBySize[SizeClass(count)]);

    /// <summary>A shared run's wall time per index, from the call to the return, in runs of about <paramref name="count"/> indices; 0 until one has run.</summary>
    internal static double SharedTicksPerIndexAt(int count) => Volatile.Read(ref s_sharedBySize[SizeClass(count)]);

    /// <summary>
    /// True when a run of <paramref name="count"/> indices should run on the calling thread: the first run
    /// (to measure it), one cheaper than <paramref name="belowTicks"/>, or one that shared runs of its size
    /// have lately done no faster, except every <see cref="ProbeEvery"/>th such run, which is shared to measure again.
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

        var shared = SharedTicksPerIndexAt(count);
        var aloneHere = TicksPerIndexAt(count);
        if (aloneHere == 0)
        {
            aloneHere = alone;
        }

        return shared > 0 && aloneHere <= shared && ++s_aloneRuns % ProbeEvery != 0;
    }

    /// <summary>
    /// Takes in what <paramref name="indices"/> indices took on one thread; <paramref name="shared"/> when other
    /// threads ran the same job meanwhile (then <paramref name="indices"/> is this thread's share of the run).
    /// </summary>
    internal static void Observe(long ticks, int indices, bool shared)
    {
        if (indices <= 0)
        {
            return;
        }

        // The estimate is the cheapest recent run: a cheaper one is believed at once, a dearer one run alone
        // lifts it by at most a 32nd. Runs alone right after shared ones find the job's data in the other
        // cores' caches and take two to four times as long; following them (as a mean would) made a job that
        // one thread does in 60 us look like 250 us and kept it shared, at five times its time alone. A lasting
        // slow-down of the machine is still followed, doubling the estimate in about 22 runs. Shared runs only
        // lower it: the other threads' use of the caches and memory slows each thread down.
        var sample = (double)ticks / indices;
        Take(ref s_ticksPerIndex, sample, mayRise: !shared);
        if (!shared)
        {
            Take(ref s_aloneBySize[SizeClass(indices)], sample, mayRise: true);
        }
    }

    /// <summary>Takes in the wall time of a whole shared run of <paramref name="count"/> indices.</summary>
    internal static void ObserveShared(long ticks, int count)
    {
        // Kept by the same rule as the time alone, so the two compare like with like. A mean let one run that
        // waited on a preempted worker (several times the usual wall time) outweigh the cheapest run alone
        // and turned a job sharing halves off to one thread for the next 31 runs.
        Take(ref s_sharedBySize[SizeClass(count)], (double)ticks / count, mayRise: true);
    }

    private static void Take(ref double estimate, double sample, bool mayRise)
    {
        var old = Volatile.Read(ref estimate);
        if (old == 0 || sample < old)
        {
            Volatile.Write(ref estimate, sample);
        }
        else if (mayRise)
        {
            Volatile.Write(ref estimate, Math.Min(sample, old * (1 + Rise)));
        }
    }

    // 1 for one index, 2 for 2-3, 3 for 4-7, ... 31 for 2^30 and more.
    private static int SizeClass(int count) => 32 - BitOperations.LeadingZeroCount((uint)Math.Max(count, 1));

    [InlineArray(33)]
    private struct SizeClasses
    {
        private double _first;
    }
}
