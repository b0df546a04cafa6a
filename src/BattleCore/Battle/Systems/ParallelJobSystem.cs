using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;

namespace GameSystems;

/// <summary>
/// Runs a job over every entity that has a <typeparamref name="T1"/> and a <typeparamref name="T2"/>, in
/// chunks on the worker threads, and returns when it has finished, so results are in place for the next
/// system. World, pools and filter are fetched on the first run and kept: the system serves the world of
/// the group it first ran in. Main thread only; nothing may add or remove components while the job runs,
/// which holds because the run step waits.
/// </summary>
public abstract class ParallelJobSystem<TJob, T1, T2> : IRunSystem
    where TJob : struct, IEntityJob<T1, T2>
    where T1 : struct
    where T2 : struct
{
    /// <summary>Entities per work chunk unless <see cref="GetChunkSize"/> says otherwise.</summary>
    public const int DefaultChunkSize = 1024;

    private JobScheduler? _scheduler;
    private EntityWorld? _world;
    private ComponentPool<T1>? _pool1;
    private ComponentPool<T2>? _pool2;
    private EntityFilter? _filter;

    /// <param name="scheduler">The scheduler to run on; <see cref="JobScheduler.Default"/> when null.</param>
    protected ParallelJobSystem(JobScheduler? scheduler = null) => _scheduler = scheduler;

    /// <summary>Number of consecutive entities per work chunk.</summary>
    public virtual int GetChunkSize(SystemGroup systems) => DefaultChunkSize;

    /// <summary>The entities to visit: by default those having both component types, no exclusions.</summary>
    public virtual EntityFilter GetFilter(EntityWorld world) => world.Filter().With<T1>().With<T2>().Build(512);

    /// <summary>The world to run on: by default the group's default world.</summary>
    public virtual EntityWorld GetWorld(SystemGroup systems) => systems.GetWorld();

    /// <summary>Puts extra per-frame values into the job, on the main thread, before it is scheduled.</summary>
    public virtual void SetData(SystemGroup systems, ref TJob job)
    {
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        if (_filter is null)
        {
            _world = GetWorld(systems);
            _pool1 = _world.GetPool<T1>();
            _pool2 = _world.GetPool<T2>();
            _filter = GetFilter(_world);
            _scheduler ??= JobScheduler.Default;
        }

        // Fresh views every run: a pool's arrays are replaced when it grows.
        var job = default(TJob);
        job.Init(_filter.RawEntities, _pool1!.RawComponents, _pool1.RawSlots, _pool2!.RawComponents, _pool2.RawSlots);
        SetData(systems, ref job);
        _scheduler!.Run(ref job, _filter.Count, GetChunkSize(systems));
    }
}
