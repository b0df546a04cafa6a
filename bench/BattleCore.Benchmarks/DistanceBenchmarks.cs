/*
 * Compares ways of computing the squared distance from each entity to its target. Setup copies one
 * seeded data set into three stores: an array of Ranger structs, two parallel component arrays,
 * and the pools of one world. Each row then overwrites the distance values of its own store and
 * leaves positions and targets alone in the plain arrays, so repeated calls there do equal work.
 * Count must be set before Setup, and Cleanup must follow it to dispose the scheduler without
 * workers.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Mathematics;
using BenchmarkDotNet.Attributes;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Benchmarks;

/// <summary>
/// DistanceJobSystem over the world's pools against the same arithmetic on one plain struct array: a
/// single-threaded loop, Parallel.For over 1024-entity ranges, and our scheduler over the array.
/// Parallel.For over plain arrays of the components themselves shows what their size costs in memory traffic.
/// </summary>
[MemoryDiagnoser]
public class DistanceBenchmarks
{
    private Ranger[] _rangers = [];
    private DistanceComponent[] _plainDistances = [];
    private TransformComponent[] _plainTransforms = [];
    /// <summary>
    /// Both delegates are created once in Setup; converting the method at each Parallel.For call
    /// would allocate a delegate that the memory figures would then include.
    /// </summary>
    private Action<int> _parallelChunk = null!;
    private Action<int> _parallelComponentChunk = null!;
    private SystemGroup _group = null!;
    private DistanceJobSystem _system = null!;
    private SystemGroup _oneThreadGroup = null!;
    private DistanceJobSystem _oneThreadSystem = null!;
    /// <summary>
    /// Created and disposed by this class, unlike the shared JobScheduler.Default, which the rows
    /// only borrow.
    /// </summary>
    private JobScheduler _oneThread = null!;

    [Params(10_000, 100_000, 1_000_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Different seeds give positions and targets that do not coincide, while fixed seeds make
        // each run see the same points, with coordinates between -50 and 50.
        var positions = BenchmarkData.Points(Count, 7, 50f);
        var targets = BenchmarkData.Points(Count, 11, 50f);
        _rangers = new Ranger[Count];
        for (var i = 0; i < Count; i++)
        {
            _rangers[i].position = positions[i];
            _rangers[i].distance.targetPosition = targets[i];
        }

        _plainDistances = new DistanceComponent[Count];
        _plainTransforms = new TransformComponent[Count];
        for (var i = 0; i < Count; i++)
        {
            _plainDistances[i].targetPosition = targets[i];
            _plainTransforms[i].position = positions[i];
        }

        _parallelChunk = ParallelChunk;
        _parallelComponentChunk = ParallelComponentChunk;

        var world = BenchmarkData.World(Count);
        var distances = world.GetPool<DistanceComponent>();
        var transforms = world.GetPool<TransformComponent>();
        for (var i = 0; i < Count; i++)
        {
            var e = world.NewEntity();
            // Add hands back the new component by reference, so the assignment writes straight
            // into the pool.
            distances.Add(e).targetPosition = targets[i];
            transforms.Add(e).position = positions[i];
        }

        _system = new DistanceJobSystem();
        // The system joins its group before Init, and Init comes before any Run. Both groups use
        // the same world, so the two job system rows work on the same pools.
        _group = new SystemGroup(world).Add(_system);
        _group.Init();

        _oneThread = new JobScheduler(0);
        _oneThreadSystem = new DistanceJobSystem(_oneThread);
        _oneThreadGroup = new SystemGroup(world).Add(_oneThreadSystem);
        _oneThreadGroup.Init();
    }

    [GlobalCleanup]
    public void Cleanup() => _oneThread.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        // With the array in a local, the JIT can see that the index stays below its length and
        // drop the bounds check.
        var rangers = _rangers;
        for (var i = 0; i < rangers.Length; i++)
        {
            Step(ref rangers[i]);
        }
    }

    [Benchmark]
    public void ParallelFor()
    {
        // Rounds up so that a partial last chunk is still counted: 10,000 entities give (10,000 +
        // 1,023) / 1,024 = 10 chunks, where plain division would give 9 and lose the last 784.
        var chunks = (_rangers.Length + BenchmarkData.ChunkSize - 1) / BenchmarkData.ChunkSize;
        Parallel.For(0, chunks, _parallelChunk);
    }

    [Benchmark]
    public void ParallelForOverComponents()
    {
        var chunks = (_plainDistances.Length + BenchmarkData.ChunkSize - 1) / BenchmarkData.ChunkSize;
        Parallel.For(0, chunks, _parallelComponentChunk);
    }

    [Benchmark]
    public void SchedulerOverArray()
    {
        // The job copies the array reference, not the elements, so its writes land in _rangers. It
        // runs with the same 1,024 size as the Parallel.For rows, which keeps the comparison about
        // scheduling.
        var job = new ArrayJob { Rangers = _rangers };
        JobScheduler.Default.Run(ref job, _rangers.Length, BenchmarkData.ChunkSize);
    }

    [Benchmark]
    public void JobSystem() => _system.Run(_group);

    /// <summary>The same system on a scheduler without workers: what the job system must never be slower than.</summary>
    [Benchmark]
    public void JobSystemOneThread() => _oneThreadSystem.Run(_oneThreadGroup);

    /// <summary>
    /// No square root is taken: offsets of 3 and 4 store 25, not 5.
    /// </summary>
    private static void Step(ref Ranger r)
    {
        var dx = r.distance.targetPosition.x - r.position.x;
        var dy = r.distance.targetPosition.y - r.position.y;
        r.distance.value = dx * dx + dy * dy;
    }

    /// <summary>
    /// Chunks cover separate index ranges, so threads write without locks. For 10,000 entities
    /// chunk 9 starts at 9,216, and Math.Min cuts its end from 10,240 to 10,000.
    /// </summary>
    private void ParallelChunk(int chunk)
    {
        var rangers = _rangers;
        var start = chunk * BenchmarkData.ChunkSize;
        var end = Math.Min(start + BenchmarkData.ChunkSize, rangers.Length);
        for (var i = start; i < end; i++)
        {
            Step(ref rangers[i]);
        }
    }

    private void ParallelComponentChunk(int chunk)
    {
        var distances = _plainDistances;
        var transforms = _plainTransforms;
        var start = chunk * BenchmarkData.ChunkSize;
        var end = Math.Min(start + BenchmarkData.ChunkSize, Math.Min(distances.Length, transforms.Length));
        for (var i = start; i < end; i++)
        {
            // A reference, not a copy: the result has to be written back into the array element.
            ref var distance = ref distances[i];
            var dx = distance.targetPosition.x - transforms[i].position.x;
            var dy = distance.targetPosition.y - transforms[i].position.y;
            distance.value = dx * dx + dy * dy;
        }
    }

    /// <summary>
    /// Keeps all that one step reads and writes in a single array element, so the plain loop
    /// streams through one block of memory.
    /// </summary>
    private struct Ranger
    {
        public Float2 position;
        public DistanceComponent distance;
    }

    private struct ArrayJob : IJobParallelFor
    {
        public Ranger[] Rangers;

        /// <summary>
        /// Execute can be readonly because it changes an element of the array, not a field of the
        /// job. Each index touches its own element only.
        /// </summary>
        public readonly void Execute(int index) => Step(ref Rangers[index]);
    }
}
