using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace MyGame;

/// <summary>
/// Enemies walk towards the hero. The direction comes from <c>MoveDirctionJobSystem</c>, a job of the battle core
/// that runs on the worker threads right after this system; each enemy walks the way the job pointed last step
/// and gets the hero's position as the job's next target.
/// </summary>
public sealed class ChaseSystem : IInitSystem, IRunSystem
{
    private EntityFilter _enemies = null!;
    private EntityFilter _heroes = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;
    private ComponentPool<EnemyComponent> _enemy = null!;
    private ComponentPool<MoveDirectionComponent> _moves = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _enemies = world.Filter().With<EnemyComponent>().With<MoveDirectionComponent>().With<RigBodyComponent>().Build();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _transforms = world.GetPool<TransformComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _enemy = world.GetPool<EnemyComponent>();
        _moves = world.GetPool<MoveDirectionComponent>();
    }

    public void Run(SystemGroup systems)
    {
        if (_heroes.Count == 0)
        {
            return;
        }

        var target = _transforms.Get(_heroes.RawEntities[0]).position;
        foreach (var e in _enemies)
        {
            ref var move = ref _moves.Get(e);
            _bodies.Get(e).TryMoveNoSqrt(move.value, _enemy.Get(e).speed);
            move.targetPosition = target;
        }
    }
}
