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

    /// <inheritdoc/>
    public void Init(SystemGroup systems)
    {
        world = systems.GetWorld();
        dirty_filter = world.Filter().With<DirtyComponent>().Build();
        delay_filter = world.Filter().With<DelayDeleteComponent>().Build();
        _dirtyPool = world.GetPool<DirtyComponent>();
        _delayPool = world.GetPool<DelayDeleteComponent>();
    }

    /// <inheritdoc/>
    public void Run(SystemGroup systems)
    {
        world = systems.GetWorld();
        var dt = GameStatus.DeltaTime;

        // The walks hold membership steady and pass over entities deleted (or unmarked by a removal
        // callback) earlier in the pass; one that throws ends the walk, applying held-back changes, before
        // the error leaves the run step.
        var dirty = new DeleteMarked(world);
        dirty_filter.Walk(_dirtyPool, ref dirty);
        var delayed = new CountDown(world, dt);
        delay_filter.Walk(_delayPool, ref delayed);
    }

    /// <summary>Deletes an entity whose mark asks for it.</summary>
    private readonly struct DeleteMarked : IEntityAction<DirtyComponent>
    {
        private readonly EntityWorld _world;

        public DeleteMarked(EntityWorld world) => _world = world;

        public void Execute(int entity, ref DirtyComponent mark)
        {
            if (mark.autoDelete)
            {
                _world.DelEntity(entity);
            }
        }
    }

    /// <summary>Takes the frame's battle time off an entity's delay and deletes it once the delay has run out.</summary>
    private readonly struct CountDown : IEntityAction<DelayDeleteComponent>
    {
        private readonly EntityWorld _world;
        private readonly float _dt;

        public CountDown(EntityWorld world, float dt)
        {
            _world = world;
            _dt = dt;
        }

        public void Execute(int entity, ref DelayDeleteComponent delay)
        {
            delay.time -= _dt;
            if (delay.time <= 0)
            {
                _world.DelEntity(entity);
            }
        }
    }
}
