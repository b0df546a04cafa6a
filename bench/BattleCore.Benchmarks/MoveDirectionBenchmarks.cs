/*
 * Compares ways of computing a move direction and its length for each entity. Setup puts one
 * seeded set of positions and targets into an array of Mover structs, into two parallel component
 * arrays and into the pools of one world. The plain, Parallel.For and array scheduler rows all
 * call MoveDirctionJob.Direction, while the last two rows run the job system itself, on the
 * default setup and on a scheduler without workers. Set Count, then call Setup, then the rows,
 * then Cleanup.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Mathematics;
using BenchmarkDotNet.Attributes;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Benchmarks;

/// <summary>
/// MoveDirctionJobSystem over the world's pools against the same arithmetic on one plain struct array: a
/// single-threaded loop (the limit of one core), Parallel.For over 1024-entity ranges, and our scheduler
/// over the array (the scheduler's cost without the pools' indirection). Parallel.For over plain arrays of
/// the components themselves shows what their size costs in memory traffic.
/// </summary>
[MemoryDiagnoser]
public class MoveDirectionBenchmarks
{
    private Mover[] _movers = [];
    private TransformComponent[] _plainTransforms = [];
    private MoveDirectionComponent[] _plainMoves = [];
    /// <summary>
    /// Held in fields so that the Parallel.For rows reuse one delegate each and do not allocate a
    /// new one per call.
    /// </summary>
    private Action<int> _parallelChunk = null!;
    private Action<int> _parallelComponentChunk = null!;
    private SystemGroup _group = null!;
    private MoveDirctionJobSystem _system = null!;
    private SystemGroup _oneThreadGroup = null!;
    private MoveDirctionJobSystem _oneThreadSystem = null!;
    /// <summary>
    /// Owned here and disposed in Cleanup; the system in _oneThreadSystem depends on it, so that
    /// row cannot run afterwards.
    /// </summary>
    private JobScheduler _oneThread = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Seeds 7 and 11 are fixed, so every run and each of the stores gets identical points,
        // with coordinates between -50 and 50.
        var positions = BenchmarkData.Points(Count, 7, 50f);
        var targets = BenchmarkData.Points(Count, 11, 50f);
        _movers = new Mover[Count];
        for (var i = 0; i < Count; i++)
        {
            _movers[i].position = positions[i];
            _movers[i].move.targetPosition = targets[i];
        }

        _plainTransforms = new TransformComponent[Count];
        _plainMoves = new MoveDirectionComponent[Count];
        for (var i = 0; i < Count; i++)
        {
            _plainTransforms[i].position = positions[i];
            _plainMoves[i].targetPosition = targets[i];
        }

        _parallelChunk = ParallelChunk;
        _parallelComponentChunk = ParallelComponentChunk;

        // The world is sized from Count, so filling it here does not leave the tables to grow step
        // by step.
        var world = BenchmarkData.World(Count);
        var transforms = world.GetPool<TransformComponent>();
        var moves = world.GetPool<MoveDirectionComponent>();
        for (var i = 0; i < Count; i++)
        {
            var e = world.NewEntity();
            // The reference returned by Add is used at once, before the next entity is added, and
            // writes into the pool itself.
            transforms.Add(e).position = positions[i];
            moves.Add(e).targetPosition = targets[i];
        }

        _system = new MoveDirctionJobSystem();
        _group = new SystemGroup(world).Add(_system);
        _group.Init();

        // Zero workers leaves the calling thread to do the work, which shows the system's own cost
        // apart from any gain from more threads.
        _oneThread = new JobScheduler(0);
        _oneThreadSystem = new MoveDirctionJobSystem(_oneThread);
        _oneThreadGroup = new SystemGroup(world).Add(_oneThreadSystem);
        _oneThreadGroup.Init();
    }

    [GlobalCleanup]
    public void Cleanup() => _oneThread.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // The local copy lets the JIT tie the index to the array's length and skip the bounds
        // check in the loop.
        var movers = _movers;
        for (var i = 0; i < movers.Length; i++)
        {
            Step(ref movers[i]);
        }
    }

    [Benchmark]
    public void ParallelFor()
    {
        // Division rounded up: 100,000 entities give 101,023 / 1,024 = 98 chunks, the last one
        // holding 672 entities. Rounding down would skip those.
        var chunks = (_movers.Length + BenchmarkData.ChunkSize - 1) / BenchmarkData.ChunkSize;
        Parallel.For(0, chunks, _parallelChunk);
    }

    [Benchmark]
    public void ParallelForOverComponents()
    {
        // Counts chunks from the moves array; Setup gives both component arrays the same length,
        // so this covers the transforms as well.
        var chunks = (_plainMoves.Length + BenchmarkData.ChunkSize - 1) / BenchmarkData.ChunkSize;
        Parallel.For(0, chunks, _parallelComponentChunk);
    }

    [Benchmark]
    public void SchedulerOverArray()
    {
        // Only the array reference goes into the job, so results are written to _movers and no
        // elements are copied.
        var job = new ArrayJob { Movers = _movers };
        JobScheduler.Default.Run(ref job, _movers.Length, BenchmarkData.ChunkSize);
    }

    [Benchmark]
    public void JobSystem() => _system.Run(_group);

    /// <summary>The same system on a scheduler without workers: what the job system must never be slower than.</summary>
    [Benchmark]
    public void JobSystemOneThread() => _oneThreadSystem.Run(_oneThreadGroup);

    /// <summary>
    /// The direction comes from the job's own static method, so this arithmetic cannot drift from
    /// it. speedSqr receives the root, not the square: a value of (3, 4) stores 5.
    /// </summary>
    private static void Step(ref Mover m)
    {
        var value = MoveDirctionJob.Direction(m.position, m.move.targetPosition);
        m.move.value = value;
        m.move.speedSqr = MathF.Sqrt(value.x * value.x + value.y * value.y);
    }

    /// <summary>
    /// Handles one range of 1,024 movers. Ranges do not overlap, so no locking is needed. With
    /// 100,000 movers chunk 97 starts at 99,328, and its end is cut from 100,352 to 100,000.
    /// </summary>
    private void ParallelChunk(int chunk)
    {
        var movers = _movers;
        var start = chunk * BenchmarkData.ChunkSize;
        var end = Math.Min(start + BenchmarkData.ChunkSize, movers.Length);
        for (var i = start; i < end; i++)
        {
            Step(ref movers[i]);
        }
    }

    private void ParallelComponentChunk(int chunk)
    {
        var transforms = _plainTransforms;
        var moves = _plainMoves;
        var start = chunk * BenchmarkData.ChunkSize;
        // The end is held to the shorter array, so neither index can run past its array in the
        // last chunk.
        var end = Math.Min(start + BenchmarkData.ChunkSize, Math.Min(moves.Length, transforms.Length));
        for (var i = start; i < end; i++)
        {
            // Taken by reference because value and speedSqr must reach the array element; a local
            // copy would lose them. The arithmetic repeats Step, which accepts only a Mover.
            ref var move = ref moves[i];
            var value = MoveDirctionJob.Direction(transforms[i].position, move.targetPosition);
            move.value = value;
            move.speedSqr = MathF.Sqrt(value.x * value.x + value.y * value.y);
        }
    }

    /// <summary>
    /// Position and move data sit together, so one step touches one array element and needs no
    /// second lookup.
    /// </summary>
    private struct Mover
    {
        public Float2 position;
        public MoveDirectionComponent move;
    }

    private struct ArrayJob : IJobParallelFor
    {
        public Mover[] Movers;

        /// <summary>
        /// Writes go through the array reference and leave the job's field unchanged, which is why
        /// the method can be readonly. Different indexes touch different movers, so they can run in
        /// parallel in any order.
        /// </summary>
        public readonly void Execute(int index) => Step(ref Movers[index]);
    }
}
