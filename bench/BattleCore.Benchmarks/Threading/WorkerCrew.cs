namespace BattleCore.Benchmarks.Threading;

/// <summary>
/// A few long-lived worker threads that run one piece of work each when asked and report back, so the
/// benchmarks pay no thread start and never run a worker's part on the calling thread.
/// </summary>
internal sealed class WorkerCrew : IDisposable
{
    private readonly Thread[] _threads;
    private readonly SemaphoreSlim _go = new(0);
    private readonly CountdownEvent _done;
    private Action<int>? _work;
    private volatile bool _stopping;

    public WorkerCrew(int workers)
    {
        _done = new CountdownEvent(workers);
        _threads = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            var index = i;
            _threads[i] = new Thread(() => Loop(index)) { IsBackground = true, Name = "bench worker " + i };
            _threads[i].Start();
        }
    }

    public int Count => _threads.Length;

    /// <summary>Runs <paramref name="work"/> once on every worker, with its index, and waits for all.</summary>
    public void Run(Action<int> work)
    {
        _work = work;
        _done.Reset();
        _go.Release(_threads.Length);
        _done.Wait();
    }

    public void Dispose()
    {
        _stopping = true;
        _go.Release(_threads.Length);
        foreach (var t in _threads)
        {
            t.Join();
        }

        _go.Dispose();
        _done.Dispose();
    }

    private void Loop(int index)
    {
        while (true)
        {
            _go.Wait();
            if (_stopping)
            {
                return;
            }

            _work!(index);
            _done.Signal();
        }
    }
}
