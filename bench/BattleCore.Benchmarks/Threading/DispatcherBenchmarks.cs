using System.Collections.Concurrent;
using BattleCore.Engine.Scene;
using BenchmarkDotNet.Attributes;
using GameThreading;

namespace BattleCore.Benchmarks.Threading;

/// <summary>
/// The main-thread round trip of one frame: four worker threads queue <see cref="Items"/> callables in all,
/// then the next frame's late step runs them on the main thread. <see cref="ThreadManager"/> queues each
/// callable with itself as the owner in the engine's one main-thread queue, which its late step drains;
/// the anchor is a bare <see cref="ConcurrentQueue{T}"/> of actions drained by the main thread.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private const int Workers = 4;

    private readonly ConcurrentQueue<Action> _plain = new();
    private WorkerCrew _crew = null!;
    private ThreadManager _dispatcher = null!;
    private Action _work = null!;
    private Action<int> _queueDispatcher = null!;
    private Action<int> _queuePlain = null!;
    private int _ran;

    [Params(10_000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Scene.Clear();
        _dispatcher = ThreadManager.Instance;
        _crew = new WorkerCrew(Workers);
        _work = () => _ran++;
        _queueDispatcher = _ =>
        {
            for (var i = 0; i < Items / Workers; i++)
            {
                _dispatcher.MainThread(_work);
            }
        };
        _queuePlain = _ =>
        {
            for (var i = 0; i < Items / Workers; i++)
            {
                _plain.Enqueue(_work);
            }
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _crew.Dispose();
        Scene.Clear();
    }

    [Benchmark(Baseline = true)]
    public int PlainQueueDrain()
    {
        _ran = 0;
        _crew.Run(_queuePlain);
        while (_plain.TryDequeue(out var next))
        {
            next();
        }

        return _ran;
    }

    [Benchmark]
    public int ThreadManagerFrame()
    {
        _ran = 0;
        _crew.Run(_queueDispatcher);
        FrameLoop.Tick(1f / 60f);
        return _ran;
    }
}
