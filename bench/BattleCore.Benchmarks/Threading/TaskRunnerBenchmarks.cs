using System.Collections.Concurrent;
using BattleCore.Engine.Scene;
using BenchmarkDotNet.Attributes;
using GameThreading;

namespace BattleCore.Benchmarks.Threading;

/// <summary>
/// Start to callback for <see cref="Tasks"/> tasks in one frame: the main thread starts them, workers of the
/// shared pool run their (empty) work, and the main thread runs every completion callback, ticking frames
/// until the last one has come. The anchor is Task.Run with a continuation that posts the callback to a
/// queue the main thread drains.
/// </summary>
[MemoryDiagnoser]
public class TaskRunnerBenchmarks
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private ThreadRuner _runner = null!;
    private Action _work = null!;
    private Action _callback = null!;
    private Action<Task> _post = null!;
    private int _done;

    [Params(1_000)]
    public int Tasks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Scene.Clear();
        _ = ThreadManager.Instance;
        _runner = new ThreadRuner();
        _work = static () => { };
        _callback = () => _done++;
        _post = _ => _posted.Enqueue(_callback);
    }

    [GlobalCleanup]
    public void Cleanup() => Scene.Clear();

    [Benchmark(Baseline = true)]
    public int TaskRunWithPostedContinuation()
    {
        _done = 0;
        for (var i = 0; i < Tasks; i++)
        {
            Task.Run(_work).ContinueWith(_post, TaskScheduler.Default);
        }

        while (_done < Tasks)
        {
            while (_posted.TryDequeue(out var next))
            {
                next();
            }
        }

        return _done;
    }

    [Benchmark]
    public int ThreadRunerFrame()
    {
        _done = 0;
        for (var i = 0; i < Tasks; i++)
        {
            _runner.Task(_work).OnComplete(_callback).Start();
        }

        while (_done < Tasks)
        {
            FrameLoop.Tick(0f);
        }

        return _done;
    }
}
