using BattleCore.Engine.Jobs;

namespace BattleCore.Engine.Tests.Jobs;

[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection
{
}

/// <summary>Runs alone, so the process-wide byte count sees only the scheduler.</summary>
[Collection(nameof(AllocationCollection))]
public sealed class JobSchedulerAllocationTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void Run_OnceWarm_AllocatesNothing(int workers)
    {
        using var scheduler = new JobScheduler(workers);
        var job = new DoublingJob { Values = new int[2500] };
        for (var i = 0; i < 200; i++)
        {
            scheduler.Run(ref job, 2500, 1024);
        }

        var thread = GC.GetAllocatedBytesForCurrentThread();
        RunMany(scheduler, ref job);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - thread);

        // Other threads of the test host allocate now and then; noise only adds, so the least of a few
        // windows is an upper bound of what the scheduler's own threads allocated in one of them.
        var least = long.MaxValue;
        for (var attempt = 0; attempt < 10 && least != 0; attempt++)
        {
            var process = GC.GetTotalAllocatedBytes(true);
            RunMany(scheduler, ref job);
            least = Math.Min(least, GC.GetTotalAllocatedBytes(true) - process);
        }

        Assert.Equal(0, least);
        Assert.Equal(2 * 2499, job.Values[2499]);
    }

    private static void RunMany(JobScheduler scheduler, ref DoublingJob job)
    {
        for (var i = 0; i < 20; i++)
        {
            scheduler.Run(ref job, 2500, 1024);
        }
    }
}
