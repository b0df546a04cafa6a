/*
 * Checks what callers of JobScheduler.Run rely on: each index runs once, exceptions reach the
 * caller, nested and concurrent runs finish, and bad arguments are refused. Run cuts the range
 * into chunks, shares them between the calling thread and the workers, and returns once they are
 * done, so a test can read the job's arrays straight afterwards. Jobs are structs passed by ref,
 * and their results live in arrays that the threads share. Tests that need workers to take part
 * set InlineBelowMicroseconds to 0, since a cheap run may otherwise stay on the caller.
 */
using BattleCore.Engine.Jobs;

namespace BattleCore.Engine.Tests.Jobs;

public sealed class JobSchedulerTests
{
    /// <summary>
    /// The rows sit around chunk borders: 1025 by 1024 leaves a second chunk of one index, 2500 by
    /// 1024 makes three with 452 in the last, and 10,000 by 7 makes 1429 with 4 in the last. With 0
    /// workers the caller must do it all.
    /// </summary>
    [Theory]
    [InlineData(1, 1024, 4)]
    [InlineData(1024, 1024, 4)]
    [InlineData(1025, 1024, 4)]
    [InlineData(2500, 1024, 4)]
    [InlineData(2500, 1024, 0)]
    [InlineData(10_000, 7, 3)]
    [InlineData(100, 1, 8)]
    public void Run_ExecutesEveryIndexExactlyOnce(int count, int chunkSize, int workers)
    {
        using var scheduler = new JobScheduler(workers);
        var job = new CountingJob { Hits = new int[count] };

        scheduler.Run(ref job, count, chunkSize);

        // Exactly 1 catches both a lost chunk (0) and a repeated one (2).
        Assert.All(job.Hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void Run_EmptyRange_ReturnsWithoutExecuting()
    {
        using var scheduler = new JobScheduler(2);
        var job = new CountingJob { Hits = new int[4] };

        scheduler.Run(ref job, 0, 1024);

        Assert.Equal(new int[4], job.Hits);
    }

    [Fact]
    public void Run_CallingThreadWorksOnChunksToo()
    {
        // With one worker, two chunks can only meet at the barrier if the caller runs one of them; every run is
        // shared, or the first would run alone to measure its cost.
        using var scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = 1, InlineBelowMicroseconds = 0 });
        var job = new RendezvousJob { Barrier = new Barrier(2), ThreadIds = new int[2], Met = new bool[2] };

        scheduler.Run(ref job, 2, 1);

        Assert.Equal([true, true], job.Met);
        // The caller must be one of the two threads, and the ids must differ, so the other chunk
        // ran on the worker.
        Assert.Contains(Environment.CurrentManagedThreadId, job.ThreadIds);
        Assert.NotEqual(job.ThreadIds[0], job.ThreadIds[1]);
    }

    [Fact]
    public void Run_AfterTheWorkersFellAsleep_WakesEveryWorkerItNeeds()
    {
        // Seven chunks that can only finish together: the caller wakes two sleepers and every woken worker two
        // more, so all six must be reached, twice over, with idle time between for them to fall asleep again.
        const int workers = 6;
        using var scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = workers, InlineBelowMicroseconds = 0 });
        for (var round = 0; round < 2; round++)
        {
            Thread.Sleep(200);
            // The barrier counts the six workers and the caller.
            var job = new RendezvousJob { Barrier = new Barrier(workers + 1), ThreadIds = new int[workers + 1], Met = new bool[workers + 1] };

            scheduler.Run(ref job, workers + 1, 1);

            Assert.All(job.Met, Assert.True);
            // A thread waiting at the barrier cannot take a second chunk, so seven chunks need
            // seven different threads.
            Assert.Equal(workers + 1, job.ThreadIds.Distinct().Count());
        }
    }

    [Fact]
    public void Run_ChunkThrows_CallerGetsTheExceptionAfterEveryChunkStopped()
    {
        using var scheduler = new JobScheduler(3);
        const int chunkSize = 10;
        const int chunks = 100;
        // The fault comes at index 0, in the first of 100 chunks, so there is plenty left to skip.
        var job = new ThrowingJob { ThrowAt = 0, ChunkSize = chunkSize, Counters = new int[2] };

        var ex = Assert.Throws<InvalidOperationException>(() => scheduler.Run(ref job, chunks * chunkSize, chunkSize));

        Assert.Equal(ThrowingJob.Message, ex.Message);
        // The trace must still lead to Execute, so the exception has to reach the caller without
        // losing where it was thrown.
        Assert.Contains(nameof(ThrowingJob.Execute), ex.StackTrace);
        // Run may throw only when no chunk is still at work, or a job could go on writing to
        // arrays its caller has taken back.
        Assert.Equal(0, Volatile.Read(ref job.Counters[0]));
        // How many chunks start before the fault is noticed depends on timing, so only fewer than
        // all is asked.
        Assert.True(job.Counters[1] < chunks, $"{job.Counters[1]} chunks started; the rest should be skipped after the fault");

        // The scheduler keeps working after a fault.
        var counting = new CountingJob { Hits = new int[2500] };
        scheduler.Run(ref counting, 2500, 1024);
        Assert.All(counting.Hits, h => Assert.Equal(1, h));
    }

    [Fact]
    public void Run_ManyCallersBackToBack_EveryIndexRunsExactlyOncePerRun()
    {
        // Every run is shared, and each caller reuses its batch at once, while workers from its last run may
        // still hold it: a late worker must either find nothing or help the new run, never lose or repeat a chunk.
        using var scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = 8, InlineBelowMicroseconds = 0 });
        const int callers = 3;
        const int runs = 1000;
        var failures = new string?[callers];
        var severalChunks = 0;
        var threads = new Thread[callers];
        for (var c = 0; c < callers; c++)
        {
            // A for loop has one variable for all its turns; without this copy the threads would
            // read c after it had moved on.
            var caller = c;
            threads[c] = new Thread(() =>
            {
                var hits = new int[2000];
                for (var run = 1; run <= runs && failures[caller] is null; run++)
                {
                    // Sizes from one chunk to thousands, so the stretch table changes shape between runs.
                    var count = 1 + ((run * 37 + caller * 101) % hits.Length);
                    // Caller 0 in run 1 gets 1 + 37 = 38 indices in chunks of 2, which makes 19
                    // chunks.
                    var chunkSize = 1 + (run % 16);
                    var job = new CountingJob { Hits = hits };
                    scheduler.Run(ref job, count, chunkSize);
                    // A run that fits in one chunk has nothing to share, so only the larger ones
                    // are counted. Three threads add to the count, hence Interlocked.
                    if (count > chunkSize)
                    {
                        Interlocked.Increment(ref severalChunks);
                    }

                    for (var i = 0; i < count; i++)
                    {
                        if (hits[i] != 1)
                        {
                            failures[caller] = $"caller {caller}, run {run}: index {i} of {count} (chunks of {chunkSize}) ran {hits[i]} times";
                            break;
                        }
                    }

                    // The array serves the next run too; leftover hits would look like repeated
                    // indices.
                    Array.Clear(hits, 0, count);
                }
            });
            threads[c].Start();
        }

        // The time limit turns a lost wake-up or a deadlock into a failed test instead of a hung
        // one. Once joined, the threads' results can be read without a lock.
        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(60)), "a run never finished");
        }

        Assert.All(failures, Assert.Null);
        // With a threshold of zero, each run of several chunks must have been shared, no more and
        // no fewer.
        Assert.Equal(severalChunks, scheduler.SharedRuns);
    }

    [Fact]
    public void Run_AWorkersChunkThrows_TheCallerGetsIt_AndTheSchedulerGoesOn()
    {
        using var scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = 3, InlineBelowMicroseconds = 0 });
        // Repeated on one scheduler, so a fault left over from one round would show in the
        // counting run or in the next round.
        for (var round = 0; round < 3; round++)
        {
            // The caller's thread id lets the job tell a worker's chunk from the caller's.
            var job = new WorkerThrowsJob { CallerThread = Environment.CurrentManagedThreadId, Thrown = new int[1] };

            var ex = Assert.Throws<InvalidOperationException>(() => scheduler.Run(ref job, 64, 1));

            Assert.Equal(WorkerThrowsJob.Message, ex.Message);
            Assert.Contains(nameof(WorkerThrowsJob.Execute), ex.StackTrace);
            var counting = new CountingJob { Hits = new int[640] };
            scheduler.Run(ref counting, 640, 10);
            Assert.All(counting.Hits, h => Assert.Equal(1, h));
        }
    }

    [Fact]
    public void Run_Shared_TheCallerRunsTheFirstChunk()
    {
        // Workers spin between back-to-back runs and could take every chunk; the caller must keep one to time.
        using var scheduler = new JobScheduler(new JobSchedulerSettings { WorkerCount = 8, InlineBelowMicroseconds = 0 });
        var job = new ThreadIdJob { ThreadIds = new int[32] };
        for (var run = 0; run < 50; run++)
        {
            scheduler.Run(ref job, 32, 4);

            // Chunks of 4 put indices 0 to 3 in the first chunk, and all four must carry the
            // caller's id. The ids are written anew in each run, so this is checked 50 times.
            Assert.All(job.ThreadIds.AsSpan(0, 4).ToArray(), id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        }

        Assert.Equal(50, scheduler.SharedRuns);
    }

    [Fact]
    public void Run_FromInsideAJob_CompletesWithoutDeadlock()
    {
        using var scheduler = new JobScheduler(4);
        // The expected total is 16 outer indices times two nested levels of 64, or 65,536 leaves.
        // If threads inside a job merely waited for their nested run, all of them could end up
        // waiting with none left to run chunks.
        var job = new NestingJob { Scheduler = scheduler, Depth = 2, Leaves = new long[1] };

        scheduler.Run(ref job, 16, 1);

        Assert.Equal(16 * 64 * 64, job.Leaves[0]);
    }

    [Theory]
    [InlineData(1024, 0)]
    [InlineData(-1, 1024)]
    public void Run_RejectsBadArguments(int count, int chunkSize)
    {
        using var scheduler = new JobScheduler(1);
        var job = new CountingJob { Hits = new int[1] };

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => scheduler.Run(ref job, count, chunkSize));

        // Each row has just one bad argument, so the exception must name that one.
        Assert.Equal(chunkSize <= 0 ? "chunkSize" : "count", ex.ParamName);
    }

    [Fact]
    public void Settings_NegativeWorkerCount_IsRejected()
    {
        // The short constructor takes a bare number, yet the message must name the setting it
        // fills.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new JobScheduler(-1));

        Assert.Contains("WorkerCount", ex.Message);
    }

    [Fact]
    public void Run_AfterDispose_Throws()
    {
        var scheduler = new JobScheduler(2);
        scheduler.Dispose();
        var job = new CountingJob { Hits = new int[10] };

        Assert.Throws<ObjectDisposedException>(() => scheduler.Run(ref job, 10, 1));
    }

    [Fact]
    public void Default_IsOneSchedulerWithAWorkerPerProcessor_AndCannotBeReconfiguredOnceRunning()
    {
        // Reading Default starts the scheduler shared by the whole process, so it has to come
        // before the ConfigureDefault call that is expected to be refused.
        var scheduler = JobScheduler.Default;

        Assert.Same(scheduler, JobScheduler.Default);
        Assert.Equal(Environment.ProcessorCount, scheduler.WorkerCount);
        Assert.Throws<InvalidOperationException>(() => JobScheduler.ConfigureDefault(new JobSchedulerSettings { WorkerCount = 1 }));
    }
}
