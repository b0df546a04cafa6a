using System.Runtime.ExceptionServices;

namespace BattleCore.Engine.Jobs;

/// <summary>
/// One scheduled run of a job: its chunks are claimed one at a time by whichever thread gets there first
/// (the caller and the workers). Reused from run to run, so scheduling allocates nothing once warm.
/// </summary>
internal abstract class JobBatch
{
    // A plain monitor rather than an event: the event's lock object is made on its first blocking wait,
    // which would allocate in the middle of a warm frame.
    private readonly object _finishGate = new();
    private volatile bool _finished;
    private int _chunkCount;
    private int _nextChunk;
    private int _unfinished;
    private int _visitors;
    private volatile bool _faulted;
    private Exception? _error;

    internal bool HasUnclaimedChunks => Volatile.Read(ref _nextChunk) < _chunkCount;

    /// <summary>Called by a worker under the scheduler's lock while the batch is still queued.</summary>
    internal void Enter() => Interlocked.Increment(ref _visitors);

    internal void Leave() => Interlocked.Decrement(ref _visitors);

    /// <summary>
    /// Claims and runs chunks until none is left, and returns how many indices this thread ran. After a
    /// fault the remaining chunks are skipped.
    /// </summary>
    internal int Work()
    {
        var ran = 0;
        while (true)
        {
            var chunk = Interlocked.Increment(ref _nextChunk) - 1;
            if (chunk >= _chunkCount)
            {
                return ran;
            }

            if (!_faulted)
            {
                try
                {
                    ran += ExecuteChunk(chunk);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref _error, e, null);
                    _faulted = true;
                }
            }

            if (Interlocked.Decrement(ref _unfinished) == 0)
            {
                lock (_finishGate)
                {
                    _finished = true;
                    Monitor.PulseAll(_finishGate);
                }
            }
        }
    }

    /// <summary>
    /// Blocks until every chunk has finished and no worker is inside the batch any more, so the batch can be
    /// reused. Call only after the batch has left the scheduler's queue.
    /// </summary>
    internal void WaitUntilDone()
    {
        // The caller has nothing else to do; spinning a while saves a wake-up when the last chunks end soon.
        var spinner = default(SpinWait);
        while (!_finished && spinner.Count < JobScheduler.SpinRounds)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }

        lock (_finishGate)
        {
            while (!_finished)
            {
                Monitor.Wait(_finishGate);
            }
        }

        // A worker that picked the batch just before it left the queue finds no chunk and leaves at once.
        spinner.Reset();
        while (Volatile.Read(ref _visitors) != 0)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>Rethrows the first exception a chunk threw, with its original stack trace.</summary>
    internal void ThrowIfFaulted()
    {
        var error = _error;
        if (error is not null)
        {
            _error = null;
            ExceptionDispatchInfo.Throw(error);
        }
    }

    protected void Prepare(int chunkCount)
    {
        _chunkCount = chunkCount;
        _unfinished = chunkCount;
        _faulted = false;
        _error = null;
        _finished = false;

        // Published last: a thread that sees a chunk to claim also sees everything above.
        Volatile.Write(ref _nextChunk, 0);
    }

    /// <summary>Runs one chunk and returns its number of indices.</summary>
    protected abstract int ExecuteChunk(int chunk);
}

/// <summary>A batch of one job type; one spare instance is kept per job type and calling thread.</summary>
internal sealed class JobBatch<TJob> : JobBatch
    where TJob : struct, IJobParallelFor
{
    [ThreadStatic]
    private static JobBatch<TJob>? t_spare;

    private TJob _job;
    private int _count;
    private int _chunkSize;

    internal static JobBatch<TJob> Rent()
    {
        var batch = t_spare;
        if (batch is null)
        {
            // Only a job scheduled from inside a chunk of the same job type on this thread gets here twice.
            return new JobBatch<TJob>();
        }

        t_spare = null;
        return batch;
    }

    internal static void Return(JobBatch<TJob> batch)
    {
        // Dropping the job lets the arrays it viewed be collected.
        batch._job = default;
        t_spare = batch;
    }

    internal void Prepare(in TJob job, int count, int chunkSize, int chunkCount)
    {
        _job = job;
        _count = count;
        _chunkSize = chunkSize;
        Prepare(chunkCount);
    }

    /// <summary>Runs Execute for start .. end - 1 on a copy of the job; kept apart so the loop is optimised on its own.</summary>
    internal static void ExecuteRange(TJob job, int start, int end)
    {
        for (var i = start; i < end; i++)
        {
            job.Execute(i);
        }
    }

    protected override int ExecuteChunk(int chunk)
    {
        var start = chunk * _chunkSize;
        var end = (int)Math.Min((long)start + _chunkSize, _count);
        ExecuteRange(_job, start, end);
        return end - start;
    }
}
