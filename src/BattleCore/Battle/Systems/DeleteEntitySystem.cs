using BattleCore.Engine.Ecs;
using GameComponents.Common;

namespace GameSystems;

/// <summary>
/// Deletes entities marked with <see cref="DirtyComponent.autoDelete"/> at once and those with a
/// <see cref="DelayDeleteComponent"/> when their battle time runs out. Main thread only.
/// </summary>
public sealed class DeleteEntitySystem : IInitSystem, IRunSystem
{
    private EntityFilter dirty_filter = null!;
    private EntityFilter delay_filter = null!;
    private EntityWorld world = null!;
    private ComponentPool<DirtyComponent> _dirtyPool = null!;
    private ComponentPool<DelayDeleteComponent> _delayPool = null!;

    public void Init(SystemGroup systems)
    {
        world = systems.GetWorld();
        dirty_filter = world.Filter().With<DirtyComponent>().Build();
        delay_filter = world.Filter().With<DelayDeleteComponent>().Build();
        _dirtyPool = world.GetPool<DirtyComponent>();
        _delayPool = world.GetPool<DelayDeleteComponent>();
    }

    public void Run(SystemGroup systems)
    {
        world = systems.GetWorld();
        var dt = GameStatus.DeltaTime;

        // The walks hold membership steady; a removal callback that throws ends the walk (and applies
        // the held-back changes) before the error leaves the run step.
        foreach (var e in dirty_filter)
        {
            // A removal callback may have taken the mark off an entity still held in the walk.
            if (_dirtyPool.Has(e) && _dirtyPool.Get(e).autoDelete)
            {
                world.DelEntity(e);
            }
        }

        foreach (var e in delay_filter)
        {
            if (!_delayPool.Has(e))
            {
                continue;
            }

            ref var delay = ref _delayPool.Get(e);
            delay.time -= dt;
            if (delay.time <= 0)
            {
                world.DelEntity(e);
            }
        }
    }
}
