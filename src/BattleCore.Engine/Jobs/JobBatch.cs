using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace BattleCore.Engine.Jobs;

/// <summary>
/// One scheduled run of a job. The caller runs chunk 0; the others are split into one stretch of consecutive
/// chunks per thread (the caller and each worker): a thread claims the chunks of its own stretch one at a time
/// from the front, so it streams through one long run of memory, and once that is done takes single chunks
/// from the back of the others' stretches, so a thread that never arrives or is preempted holds up at most one
/// chunk. Reused from run to run, so scheduling allocates nothing once warm; nothing waits for a worker that
/// found the batch but has not claimed a chunk (see <see cref="WaitUntilDone"/>).
/// </summary>
internal abstract class JobBatch
{
    // A plain monitor rather than an event: the event's lock object is made on its first blocking wait,
    // which would allocate in the middle of a warm frame.
    private readonly object _finishGate = new();
    private volatile bool _finished;
    private Stretch[] _stretches = [];
    private int _stretchCount;
    private PaddedCounter _unfinished;
    private volatile bool _faulted;
    private Exception? _error;

    internal bool HasUnclaimedChunks
    {
        get
        {
            for (var i = 0; i < _stretchCount; i++)
            {
                if (!_stretches[i].IsEmpty)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// Claims and runs chunks until none is left, and returns how many indices this thread ran: first the
    /// stretch of <paramref name="home"/> (0 for the caller, 1 and up for the workers), then the others'.
    /// The caller (<paramref name="caller"/>) runs chunk 0 first, which no stretch holds. After a fault the
    /// remaining chunks are skipped.
    /// </summary>
    internal int Work(int home, bool caller)
    {
        var ran = 0;
        var done = 0;

        // Chunk 0 is the caller's alone, so every shared run gives the caller at least one chunk to time: with
        // spinning workers grabbing every chunk of a small run first, its cost alone was never measured again,
        // and a first run's estimate (slow code before the optimising compile) kept it shared for good.
        if (caller)
        {
            ran += RunChunk(0);
            done++;
        }

        var count = Volatile.Read(ref _stretchCount);
        if (count > 0)
        {
            home %= count;
        }

        for (var k = 0; k < count; k++)
        {
            ref var stretch = ref _stretches[(home + k) % count];
            var own = k == 0;
            while (stretch.TryClaim(own, out var chunk))
            {
                ran += RunChunk(chunk);
                done++;
            }
        }

        // One count-down per thread and run, not per chunk: every thread's chunk would otherwise pull the
        // one shared counter's cache line over (a thousand times a run at 1,000,000 entities).
        if (done > 0 && Interlocked.Add(ref _unfinished.Value, -done) == 0)
        {
            lock (_finishGate)
            {
                _finished = true;
                Monitor.PulseAll(_finishGate);
            }
        }

        return ran;
    }

    private int RunChunk(int chunk)
    {
        if (_faulted)
        {
            return 0;
        }

        try
        {
            return ExecuteChunk(chunk);
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _error, e, null);
            _faulted = true;
            return 0;
        }
    }

    /// <summary>
    /// Blocks until every chunk has finished. A worker may still hold the batch then, having found it in the
    /// queue without claiming a chunk yet; it cannot hold up the caller: it finds every stretch empty, or, if the
    /// batch was prepared for a later run meanwhile, helps with that run, which is as good as any other thread's help.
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

    /// <summary>Sizes the stretch table for <paramref name="threads"/> ahead of the first shared run.</summary>
    protected void Reserve(int threads)
    {
        if (_stretches.Length < threads)
        {
            _stretches = new Stretch[threads];
        }
    }

    protected void Prepare(int chunkCount, int threads)
    {
        // Sized for every thread, not for this run's chunks, so a job that grows does not allocate again.
        if (_stretches.Length < threads)
        {
            _stretches = new Stretch[threads];
        }

        // Chunk 0 is the caller's (see Work); the stretches share out the rest.
        var shared = chunkCount - 1;
        var count = Math.Min(shared, threads);

        // Everything a claimed chunk reads is set before the stretches open: a worker still holding the batch
        // from an earlier run may claim a chunk the moment its stretch is set.
        _unfinished.Value = chunkCount;
        _faulted = false;
        _error = null;
        _finished = false;
        Volatile.Write(ref _stretchCount, count);
        for (var i = 0; i < count; i++)
        {
            _stretches[i].Set(1 + (int)((long)shared * i / count), 1 + (int)((long)shared * (i + 1) / count));
        }
    }

    /// <summary>Runs one chunk and returns its number of indices.</summary>
    protected abstract int ExecuteChunk(int chunk);

    [StructLayout(LayoutKind.Explicit, Size = 128)]
    private struct PaddedCounter
    {
        // On a cache line of its own: every thread of a run writes it once.
        [FieldOffset(64)]
        public int Value;
    }

    /// <summary>Chunks front .. end - 1 not yet claimed, in one word so both ends are claimed atomically.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    private struct Stretch
    {
        // Each stretch on a cache line of its own: its owner claims from it once a chunk.
        [FieldOffset(0)]
        private long _range;

        internal readonly bool IsEmpty
        {
            get
            {
                var range = Volatile.Read(ref Unsafe.AsRef(in _range));
                return (int)range >= (int)(range >> 32);
            }
        }

        internal void Set(int front, int end) => Volatile.Write(ref _range, ((long)end << 32) | (uint)front);

        /// <summary>Takes the front chunk for the owner, the back one for any other thread.</summary>
        internal bool TryClaim(bool fromFront, out int chunk)
        {
            while (true)
            {
                var range = Volatile.Read(ref _range);
                var front = (int)range;
                var end = (int)(range >> 32);
                if (front >= end)
                {
                    chunk = -1;
                    return false;
                }

                var next = fromFront ? ((long)end << 32) | (uint)(front + 1) : ((long)(end - 1) << 32) | (uint)front;
                if (Interlocked.CompareExchange(ref _range, next, range) == range)
                {
                    chunk = fromFront ? front : end - 1;
                    return true;
                }
            }
        }
    }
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

    /// <summary>
    /// Makes this thread's spare batch now, sized for <paramref name="threads"/>: a job type that first runs
    /// alone and is shared only later, once a crowd grows, must not allocate in that later frame.
    /// </summary>
    internal static void EnsureSpare(int threads)
    {
        if (t_spare is null)
        {
            var batch = new JobBatch<TJob>();
            batch.Reserve(threads);
            t_spare = batch;
        }
    }

    internal static void Return(JobBatch<TJob> batch)
    {
        // Dropping the job lets the arrays it viewed be collected.
        batch._job = default;
        t_spare = batch;
    }

    internal void Prepare(in TJob job, int count, int chunkSize, int chunkCount, int threads)
    {
        _job = job;
        _count = count;
        _chunkSize = chunkSize;
        Prepare(chunkCount, threads);
    }

    /// <summary>Runs Execute for start .. end - 1 on a copy of the job; kept apart so the loop is optimised on its own.</summary>
    // Never inlined: inlined into the scheduler's run, between the clock reads of the inline decision, the
    // loop kept the job's views in memory and ran four times slower than this method on its own.
    [MethodImpl(MethodImplOptions.NoInlining)]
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

