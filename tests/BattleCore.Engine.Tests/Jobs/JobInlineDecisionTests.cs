using System.Diagnostics;
using BattleCore.Engine.Jobs;

namespace BattleCore.Engine.Tests.Jobs;

public sealed class JobInlineDecisionTests
{
    /// <summary>Notes the thread of every index; the work itself costs next to nothing.</summary>
    private struct CheapThreadJob : IJobParallelFor
    {
        public int[] ThreadIds;

        public void Execute(int index) => ThreadIds[index] = Environment.CurrentManagedThreadId;
    }

    /// <summary>Same, but each index spins for a fixed time, so sharing it pays.</summary>
    private struct CostlyThreadJob : IJobParallelFor
    {
        public int[] ThreadIds;
        public long SpinTicks;

        public void Execute(int index)
        {
            var end = Stopwatch.GetTimestamp() + SpinTicks;
            while (Stopwatch.GetTimestamp() < end)
            {
            }

            ThreadIds[index] = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>A separate job type, so its measured cost starts from nothing in this test.</summary>
    private struct CheapUnsharedJob : IJobParallelFor
    {
        public int[] ThreadIds;

        public void Execute(int index) => ThreadIds[index] = Environment.CurrentManagedThreadId;
    }

    /// <summary>Another fresh job type: estimates are kept per job type for the whole process.</summary>
    private struct CheapFreshJob : IJobParallelFor
    {
        public int[] ThreadIds;

        public void Execute(int index) => ThreadIds[index] = Environment.CurrentManagedThreadId;
    }

    /// <summary>A job type that first runs alone and is shared only later.</summary>
    private struct LateSharedJob : IJobParallelFor
    {
        public int[] Hits;

        public void Execute(int index) => Hits[index]++;
    }

    [Fact]
    public void AJobTypeSharedOnlyAfterRunningAlone_AllocatesNothingWhenFirstShared()
    {
        var job = new LateSharedJob { Hits = new int[64] };
        using (var alone = new JobScheduler(new JobSchedulerSettings { WorkerCount = 2, InlineBelowMicroseconds = 1e6 }))
        {
            for (var i = 0; i < 3; i++)
            {
                alone.Run(ref job, 64, 8);
            }
        }

        // A crowd that grows past the threshold is the same as a scheduler that shares everything.
        using var shared = new JobScheduler(new JobSchedulerSettings { WorkerCount = 2, InlineBelowMicroseconds = 0 });

        // The scheduler itself warmed by another job type, as the frames before the crowd grew would.
        var other = new CheapUnsharedJob { ThreadIds = new int[64] };
        shared.Run(ref other, 64, 8);
        var before = GC.GetAllocatedBytesForCurrentThread();
        shared.Run(ref job, 64, 8);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(2, shared.SharedRuns);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ACheapSmallRun_OnceMeasured_RunsOnTheCallingThreadAlone()
    {
        using var scheduler = new JobScheduler(4);
        var job = new CheapThreadJob { ThreadIds = new int[64] };

        // The first runs carry compilation and, on a busy machine, maybe a preemption, which are measured
        // too; the first cheap run corrects the estimate and every run after it stays on this thread.
        var runs = 0;
        long shared;
        do
        {
            shared = scheduler.SharedRuns;
            Array.Clear(job.ThreadIds);
            scheduler.Run(ref job, 64, 1);
            runs++;
        }
        while (scheduler.SharedRuns != shared && runs < 100);

        Assert.True(runs < 100, "a cheap run of 64 indices never ran on the calling thread alone");
        Assert.All(job.ThreadIds, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void ACostlyRun_KeepsBeingShared()
    {
        using var scheduler = new JobScheduler(4);
        var job = new CostlyThreadJob { ThreadIds = new int[16], SpinTicks = Stopwatch.Frequency / 500 };
        scheduler.Run(ref job, 16, 1);

        Array.Clear(job.ThreadIds);
        scheduler.Run(ref job, 16, 1);

        Assert.Contains(job.ThreadIds, id => id != Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void AThresholdOfZero_SharesEveryRunOfSeveralChunks()
    {
        using var scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = 2, InlineBelowMicroseconds = 0 });
        var job = new CheapUnsharedJob { ThreadIds = new int[4] };
        for (var i = 0; i < 10; i++)
        {
            scheduler.Run(ref job, 4, 1);
        }

        Assert.Equal(10, scheduler.SharedRuns);
    }

    [Fact]
    public void ACheapRun_RunsAloneFromItsFirstRun()
    {
        using var scheduler = new JobScheduler(2);
        var job = new CheapFreshJob { ThreadIds = new int[4] };
        scheduler.Run(ref job, 4, 1);
        Assert.All(job.ThreadIds, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // One stalled run on a busy machine may share the next; it must not stay shared.
        for (var i = 0; i < 10; i++)
        {
            scheduler.Run(ref job, 4, 1);
        }

        Assert.InRange(scheduler.SharedRuns, 0, 1);
    }

    private struct EstimateJob : IJobParallelFor
    {
        public readonly void Execute(int index)
        {
        }
    }

    [Fact]
    public void TheEstimate_IsTheCheapestRecentRun_LiftedSlowlyByDearerRunsAlone_AndOnlyLoweredByShared()
    {
        JobCost<EstimateJob>.Observe(1000, 10, shared: false);
        Assert.Equal(100, JobCost<EstimateJob>.TicksPerIndex);

        // Other threads slow a shared thread down; counting that would keep a small job shared for good.
        JobCost<EstimateJob>.Observe(5000, 10, shared: true);
        Assert.Equal(100, JobCost<EstimateJob>.TicksPerIndex);

        JobCost<EstimateJob>.Observe(500, 10, shared: true);
        Assert.Equal(50, JobCost<EstimateJob>.TicksPerIndex);

        // A run alone on caches that shared runs left cold takes several times as long: it barely counts.
        JobCost<EstimateJob>.Observe(4000, 10, shared: false);
        Assert.Equal(50 * (1 + JobCost<EstimateJob>.Rise), JobCost<EstimateJob>.TicksPerIndex, 9);

        // A machine that stays slower is followed within a few dozen runs, never past what the runs took.
        for (var i = 0; i < 60; i++)
        {
            JobCost<EstimateJob>.Observe(4000, 10, shared: false);
        }

        Assert.InRange(JobCost<EstimateJob>.TicksPerIndex, 200, 400);
    }

    private struct LoadJob : IJobParallelFor
    {
        public readonly void Execute(int index)
        {
        }
    }

    [Fact]
    public void ARunTooBigToInline_RunsAloneWhileSharedRunsAreSlower_ProbingNowAndThen()
    {
        Assert.True(JobCost<LoadJob>.ShouldRunAlone(1000, 10));
        JobCost<LoadJob>.Observe(100_000, 1000, shared: false);
        Assert.False(JobCost<LoadJob>.ShouldRunAlone(1000, 10));

        // A busy machine: sharing took twice one thread's time.
        JobCost<LoadJob>.ObserveShared(200_000, 1000);
        var alone = 0;
        for (var i = 0; i < JobCost<LoadJob>.ProbeEvery * 2; i++)
        {
            alone += JobCost<LoadJob>.ShouldRunAlone(1000, 10) ? 1 : 0;
        }

        Assert.Equal((JobCost<LoadJob>.ProbeEvery - 1) * 2, alone);
    }

    private struct OutlierJob : IJobParallelFor
    {
        public readonly void Execute(int index)
        {
        }
    }

    [Fact]
    public void ASharedRunThatWaitedOnAPreemptedWorker_DoesNotTurnTheJobToOneThread_ALastingSlowDownDoes()
    {
        JobCost<OutlierJob>.Observe(100_000, 1000, shared: false);
        JobCost<OutlierJob>.ObserveShared(30_000, 1000);
        Assert.False(JobCost<OutlierJob>.ShouldRunAlone(1000, 10));

        // Ten times the usual wall time once: a mean would now lie above the time alone.
        JobCost<OutlierJob>.ObserveShared(300_000, 1000);
        Assert.Equal(30 * (1 + JobCost<OutlierJob>.Rise), JobCost<OutlierJob>.SharedTicksPerIndexAt(1000), 9);
        Assert.False(JobCost<OutlierJob>.ShouldRunAlone(1000, 10));

        // Sharing that stays slower than one thread is followed within a few dozen runs.
        var runs = 0;
        while (!JobCost<OutlierJob>.ShouldRunAlone(1000, 10) && runs < 100)
        {
            JobCost<OutlierJob>.ObserveShared(300_000, 1000);
            runs++;
        }

        Assert.InRange(runs, 20, 60);
    }

    private struct TwoSizesJob : IJobParallelFor
    {
        public readonly void Execute(int index)
        {
        }
    }

    [Fact]
    public void AloneAndSharedAreComparedAtTheRunsSize()
    {
        // Small runs stay in one core's cache and are cheap per index; a large run alone is not.
        JobCost<TwoSizesJob>.Observe(10_000 * 50L, 10_000, shared: false);
        JobCost<TwoSizesJob>.Observe(1_000_000 * 100L, 1_000_000, shared: false);
        JobCost<TwoSizesJob>.ObserveShared(1_000_000 * 70L, 1_000_000);

        // Shared beats alone at this size, though not the small runs' cost alone.
        Assert.False(JobCost<TwoSizesJob>.ShouldRunAlone(1_000_000, 10));

        // A size with no run of its own alone falls back on the cheapest of any size.
        JobCost<TwoSizesJob>.ObserveShared(100_000 * 70L, 100_000);
        Assert.True(JobCost<TwoSizesJob>.ShouldRunAlone(100_000, 10));
    }

    private struct StaleEstimateJob : IJobParallelFor
    {
        public int[] ThreadIds;

        public readonly void Execute(int index) => ThreadIds[index] = Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void ACheapRunEstimatedDearByItsFirstRun_ReturnsToOneThreadWhileWorkersTakeTheChunks()
    {
        // A first run before the optimising compile, measured far too dear, then shared runs where spinning
        // workers are quick to take chunks: the caller's own chunk must still bring the estimate down.
        JobCost<StaleEstimateJob>.Observe(Stopwatch.Frequency, 64, shared: false);
        using var scheduler = new JobScheduler(8);
        var job = new StaleEstimateJob { ThreadIds = new int[64] };
        var runs = 0;
        long shared;
        do
        {
            shared = scheduler.SharedRuns;
            scheduler.Run(ref job, 64, 1);
            runs++;
        }
        while (scheduler.SharedRuns != shared && runs < 100);

        Assert.True(runs < 100, "the cheap run stayed shared");
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ABadThreshold_IsRefusedNamingTheSetting(double micros)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new JobScheduler(new JobSchedulerSettings { WorkerCount = 1, InlineBelowMicroseconds = micros }));
        Assert.Contains("InlineBelowMicroseconds", ex.Message);
    }
}
