using BattleCore.Engine.Jobs;
using GameSystems.Physic2D;

namespace BattleCore.Tests.Fixtures;

/// <summary>Physics settings for one thread or for a shared scheduler of that many workers, kept for the test run.</summary>
public static class PhysicsWorkers
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<int, JobScheduler> s_schedulers = new();
    private static readonly Dictionary<int, JobScheduler> s_sharing = new();

    /// <summary>1 runs every phase on the calling thread; more runs the parallel phases on a scheduler of that many workers.</summary>
    public static Physic2DSettings Settings(int workers)
    {
        if (workers <= 1)
        {
            return new Physic2DSettings();
        }

        lock (s_gate)
        {
            if (!s_schedulers.TryGetValue(workers, out var scheduler))
            {
                s_schedulers[workers] = scheduler = new JobScheduler(workers);
            }

            return new Physic2DSettings { Scheduler = scheduler };
        }
    }

    /// <summary>
    /// As <see cref="Settings"/>, on a scheduler that shares every run however small, so a test-sized scene really
    /// runs its parallel phases on several threads.
    /// </summary>
    public static Physic2DSettings Shared(int workers)
    {
        lock (s_gate)
        {
            if (!s_sharing.TryGetValue(workers, out var scheduler))
            {
                s_sharing[workers] = scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = workers, InlineBelowMicroseconds = 0 });
            }

            return new Physic2DSettings { Scheduler = scheduler };
        }
    }

    /// <summary>Small pieces of work, so even a test-sized scene is spread over the workers.</summary>
    public static void SplitFinely(Physic2DSystem system)
    {
        system.bodiesPerJobChunk = 16;
        system.chunksPerSweepBatch = 8;
        system.sharedMoveRun = 4;
    }
}
