using System.Diagnostics;

namespace BattleCore.Engine.Jobs;

/// <summary>
/// Runs a job's <see cref="IJobParallelFor.Execute"/> over indices 0 .. count - 1 in chunks of consecutive
/// indices on worker threads the scheduler owns; <see cref="Run"/> returns when every chunk has finished.
/// The calling thread works on chunks too. Any thread may call <see cref="Run"/>, also from inside a job.
/// Execute runs on copies of the job struct, so its results must go through the arrays the job views.
/// </summary>
public sealed class JobScheduler : IDisposable
{
    // Rounds of SpinWait an idle thread spins before it sleeps; frames schedule jobs back to back.
    internal const int SpinRounds = 40;

    private static readonly object s_defaultGate = new();
    private static JobScheduler? s_default;
    private static JobSchedulerSettings s_defaultSettings = new();

    // How many workers each woken worker wakes in turn while chunks are left.
    internal const int WakeFanOut = 2;

    // How many workers the caller of a shared run wakes before its first chunk. Each wake is a system call of
    // 15 to 50 us on a virtual machine, spent before the caller's own work; three reach 15 workers in three
    // rounds of wakes (3, then 6 more, then the rest) instead of four. One (the caller at work soonest)
    // measured worst at 1,000,000 entities, two and three within a few percent of each other.
    internal const int CallerWakes = 3;

    private readonly object _gate = new();
    private readonly Thread[] _workers;
    private readonly Sleeper[] _sleepers;
    private readonly double _inlineBelowTicks;
    private JobBatch[] _queue = new JobBatch[8];
    private int _queueCount;
    private int _version;
    private long _sharedRuns;
    private volatile bool _disposed;

    public JobScheduler(int workerCount)
        : this(new JobSchedulerSettings { WorkerCount = workerCount })
    {
    }

    public JobScheduler(JobSchedulerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.WorkerCount < 0)
        {
            throw new ArgumentOutOfRangeException(
                nameof(settings), settings.WorkerCount, "JobSchedulerSettings.WorkerCount must be 0 or more.");
        }

        if (!(settings.InlineBelowMicroseconds >= 0) || double.IsInfinity(settings.InlineBelowMicroseconds))
        {
            throw new ArgumentOutOfRangeException(
                nameof(settings), settings.InlineBelowMicroseconds, "JobSchedulerSettings.InlineBelowMicroseconds must be 0 or a finite positive number.");
        }

        _inlineBelowTicks = settings.InlineBelowMicroseconds * Stopwatch.Frequency / 1e6;
        _workers = new Thread[settings.WorkerCount];
        _sleepers = new Sleeper[settings.WorkerCount];
        for (var i = 0; i < _sleepers.Length; i++)
        {
            _sleepers[i] = new Sleeper();
        }

        for (var i = 0; i < _workers.Length; i++)
        {
            var home = i + 1;
            _workers[i] = new Thread(() => WorkerLoop(home))
            {
                IsBackground = true,
                Name = $"{settings.ThreadName} {i + 1}",
            };
            _workers[i].Start();
        }
    }

    /// <summary>The process-wide scheduler, created on first use from the settings given to <see cref="ConfigureDefault"/>.</summary>
    public static JobScheduler Default
    {
        get
        {
            var scheduler = Volatile.Read(ref s_default);
            if (scheduler is not null)
            {
                return scheduler;
            }

            lock (s_defaultGate)
            {
                s_default ??= new JobScheduler(s_defaultSettings);
                return s_default;
            }
        }
    }

    public int WorkerCount => _workers.Length;

    /// <summary>Runs handed to the workers so far (the others ran on their calling thread alone).</summary>
    internal long SharedRuns => Interlocked.Read(ref _sharedRuns);

    /// <summary>Sets the settings of <see cref="Default"/>; only before its first use.</summary>
    public static void ConfigureDefault(JobSchedulerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (s_defaultGate)
        {
            if (s_default is not null)
            {
                throw new InvalidOperationException("JobScheduler.Default is already running; configure it before its first use.");
            }

            s_defaultSettings = settings;
        }
    }

    /// <summary>
    /// Runs <c>job.Execute(i)</c> for every i in 0 .. count - 1, in chunks of <paramref name="chunkSize"/>
    /// consecutive indices, and returns when all have finished. If a chunk throws, the chunks not yet started
    /// are skipped, and the first exception is rethrown here once every running chunk has stopped.
    /// </summary>
    public void Run<TJob>(ref TJob job, int count, int chunkSize)
        where TJob : struct, IJobParallelFor
    {
        if (chunkSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(chunkSize), chunkSize, "The chunk size must be at least 1.");
        }

        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "The index count must not be negative.");
        }

        if (count == 0)
        {
            return;
        }

        ObjectDisposedException.ThrowIf(_disposed, this);
        var chunkCount = (int)(((long)count + chunkSize - 1) / chunkSize);
        if (chunkCount == 1 || _workers.Length == 0)
        {
            JobBatch<TJob>.ExecuteRange(job, 0, count);
            return;
        }

        JobBatch<TJob>.EnsureSpare(_workers.Length + 1);

        // Small cheap runs are cheaper alone than shared: decided from what this job type measured here.
        if (JobCost<TJob>.ShouldRunAlone(count, _inlineBelowTicks))
        {
            var started = Stopwatch.GetTimestamp();
            JobBatch<TJob>.ExecuteRange(job, 0, count);
            JobCost<TJob>.Observe(Stopwatch.GetTimestamp() - started, count, shared: false);
            return;
        }

        Interlocked.Increment(ref _sharedRuns);
        var runStarted = Stopwatch.GetTimestamp();
        var batch = JobBatch<TJob>.Rent();
        batch.Prepare(job, count, chunkSize, chunkCount, _workers.Length + 1);
        Enqueue(batch);
        Wake(Math.Min(CallerWakes, chunkCount - 1));
        var workStarted = Stopwatch.GetTimestamp();
        var ran = batch.Work(0, caller: true);
        JobCost<TJob>.Observe(Stopwatch.GetTimestamp() - workStarted, ran, shared: true);
        Dequeue(batch);
        batch.WaitUntilDone();
        JobCost<TJob>.ObserveShared(Stopwatch.GetTimestamp() - runStarted, count);
        JobBatch<TJob>.Return(batch);
        batch.ThrowIfFaulted();
    }

    /// <summary>Stops the workers once they are idle. Call it only when no job is running.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        Wake(_sleepers.Length);

        foreach (var worker in _workers)
        {
            if (worker != Thread.CurrentThread)
            {
                worker.Join();
            }
        }

        lock (s_defaultGate)
        {
            if (s_default == this)
            {
                s_default = null;
            }
        }
    }

    private void Enqueue(JobBatch batch)
    {
        lock (_gate)
        {
            if (_queueCount == _queue.Length)
            {
                Array.Resize(ref _queue, _queue.Length * 2);
            }

            _queue[_queueCount++] = batch;
            _version++;
        }
    }

    /// <summary>
    /// Wakes up to <paramref name="count"/> sleeping workers. Each wake is a system call, which on a virtual
    /// machine costs tens of microseconds; woken workers wake more in turn, so the wakes of a run spread
    /// over the threads instead of holding up the caller (and, under one lock, every woken worker).
    /// </summary>
    private void Wake(int count)
    {
        // Pairs with the sleeper's fence between announcing its sleep and reading the version.
        Interlocked.MemoryBarrier();
        for (var i = 0; i < _sleepers.Length && count > 0; i++)
        {
            if (_sleepers[i].TryWake())
            {
                count--;
            }
        }
    }

    private void Dequeue(JobBatch batch)
    {
        lock (_gate)
        {
            var index = Array.IndexOf(_queue, batch, 0, _queueCount);
            _queueCount--;
            Array.Copy(_queue, index + 1, _queue, index, _queueCount - index);
            _queue[_queueCount] = null!;
        }
    }

    private void WorkerLoop(int home)
    {
        var sleeper = _sleepers[home - 1];
        while (TakeWork(sleeper) is { } batch)
        {
            if (batch.HasUnclaimedChunks)
            {
                Wake(WakeFanOut);
            }

            batch.Work(home, caller: false);
        }
    }

    /// <summary>The oldest queued batch with a chunk left; null once the scheduler is disposed.</summary>
    private JobBatch? TakeWork(Sleeper sleeper)
    {
        var spinner = default(SpinWait);
        while (true)
        {
            int seen;
            lock (_gate)
            {
                for (var i = 0; i < _queueCount; i++)
                {
                    if (_queue[i].HasUnclaimedChunks)
                    {
                        return _queue[i];
                    }
                }

                if (_disposed)
                {
                    return null;
                }

                seen = _version;
            }

            if (spinner.Count >= SpinRounds)
            {
                sleeper.Sleep(this, seen);
                spinner.Reset();
                continue;
            }

            while (Volatile.Read(ref _version) == seen && spinner.Count < SpinRounds)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
            }
        }
    }

    /// <summary>Where one worker sleeps while there is no work; woken on its own, without the queue's lock.</summary>
    private sealed class Sleeper
    {
        private int _asleep;
        private bool _woken;

        /// <summary>Sleeps until woken, unless work was queued (or the scheduler disposed) since <paramref name="seen"/>.</summary>
        internal void Sleep(JobScheduler scheduler, int seen)
        {
            lock (this)
            {
                // Announced before the version is read again: a run queued after that read wakes this worker,
                // and one queued before it is seen here.
                Interlocked.Exchange(ref _asleep, 1);
                if (Volatile.Read(ref scheduler._version) == seen && !scheduler._disposed)
                {
                    while (!_woken)
                    {
                        Monitor.Wait(this);
                    }
                }

                _woken = false;
                Volatile.Write(ref _asleep, 0);
            }
        }

        /// <summary>Wakes the worker if it sleeps and no one woke it yet; true if this call woke it.</summary>
        internal bool TryWake()
        {
            if (Volatile.Read(ref _asleep) == 0)
            {
                return false;
            }

            lock (this)
            {
                if (_asleep == 0 || _woken)
                {
                    return false;
                }

                _woken = true;
                Monitor.Pulse(this);
                return true;
            }
        }
    }
}
