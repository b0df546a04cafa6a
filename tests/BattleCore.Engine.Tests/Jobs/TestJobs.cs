using BattleCore.Engine.Jobs;

namespace BattleCore.Engine.Tests.Jobs;

/// <summary>Counts how often each index was executed.</summary>
internal struct CountingJob : IJobParallelFor
{
    public int[] Hits;

    public readonly void Execute(int index) => Interlocked.Increment(ref Hits[index]);
}

/// <summary>Writes index * 2 into its slot; allocation-free, for the allocation tests.</summary>
internal struct DoublingJob : IJobParallelFor
{
    public int[] Values;

    public readonly void Execute(int index) => Values[index] = index * 2;
}

/// <summary>Two chunks that can only finish while they run at the same time.</summary>
internal struct RendezvousJob : IJobParallelFor
{
    public Barrier Barrier;
    public int[] ThreadIds;
    public bool[] Met;

    public readonly void Execute(int index)
    {
        ThreadIds[index] = Environment.CurrentManagedThreadId;
        Met[index] = Barrier.SignalAndWait(TimeSpan.FromSeconds(10));
    }
}

/// <summary>Throws at one index; every other chunk dawdles, so some are still running when the throw happens.</summary>
internal struct ThrowingJob : IJobParallelFor
{
    public const string Message = "chunk failed on purpose";

    public int ThrowAt;
    public int ChunkSize;

    // [0] chunks running now, [1] chunks started.
    public int[] Counters;

    public readonly void Execute(int index)
    {
        if (index % ChunkSize != 0)
        {
            return;
        }

        Interlocked.Increment(ref Counters[1]);
        Interlocked.Increment(ref Counters[0]);
        try
        {
            if (index == ThrowAt)
            {
                throw new InvalidOperationException(Message);
            }

            Thread.Sleep(20);
        }
        finally
        {
            Interlocked.Decrement(ref Counters[0]);
        }
    }
}

/// <summary>Schedules itself again from inside Execute until depth 0, where it counts.</summary>
internal struct NestingJob : IJobParallelFor
{
    public JobScheduler Scheduler;
    public int Depth;
    public long[] Leaves;

    public readonly void Execute(int index)
    {
        if (Depth == 0)
        {
            Interlocked.Increment(ref Leaves[0]);
            return;
        }

        var inner = this with { Depth = Depth - 1 };
        Scheduler.Run(ref inner, 64, 8);
    }
}

/// <summary>Notes the thread of every index.</summary>
internal struct ThreadIdJob : IJobParallelFor
{
    public int[] ThreadIds;

    public readonly void Execute(int index) => ThreadIds[index] = Environment.CurrentManagedThreadId;
}

/// <summary>
/// The first index a worker runs throws; the caller's first chunk waits until that has happened, so the fault is
/// always a worker's and always lands while the caller is still inside the run.
/// </summary>
internal struct WorkerThrowsJob : IJobParallelFor
{
    public const string Message = "worker chunk failed on purpose";

    public int CallerThread;

    // [0] set once a worker threw.
    public int[] Thrown;

    public readonly void Execute(int index)
    {
        if (Environment.CurrentManagedThreadId != CallerThread)
        {
            if (Interlocked.Exchange(ref Thrown[0], 1) == 0)
            {
                throw new InvalidOperationException(Message);
            }

            return;
        }

        if (index == 0)
        {
            var thrown = Thrown;
            SpinWait.SpinUntil(() => Volatile.Read(ref thrown[0]) == 1, TimeSpan.FromSeconds(10));
        }
    }
}
