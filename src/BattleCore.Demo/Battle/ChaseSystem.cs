using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Monsters chase the hero: each walks along the direction <c>MoveDirctionJobSystem</c> wrote into its
/// <see cref="MoveDirectionComponent"/>, and gets the hero's position as the job's next target; the physics
/// pushes the crowd apart. Placed before the job, so the job's result is a frame old, which nobody sees.
/// </summary>
internal sealed class ChaseSystem(HeroSystem hero) : IInitSystem, IRunSystem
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
        _enemies = world.Filter().With<EnemyComponent>().With<MoveDirectionComponent>().With<RigBodyComponent>().Without<DirtyComponent>().Build(8192);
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
        var nova = hero.Nova;

        // Views, not a fast walk: the crowd changes every frame, so the walk's pass over the list to find
        // runs of neighbours would cost what it saves.
        var moves = _moves.View();
        var bodies = _bodies.View();
        var enemies = _enemy.View();
        var transforms = _transforms.View();
        foreach (var e in _enemies)
        {
            ref var move = ref moves.Get(e);
            ref var body = ref bodies.Get(e);
            var direction = move.value;
            body.TryMoveNoSqrt(direction, enemies.Get(e).speed);
            move.targetPosition = target;
            ref var t = ref transforms.Get(e);
            if (nova)
            {
                var to = target - t.position;
                var length = MathF.Sqrt(to.x * to.x + to.y * to.y);
                if (length < HeroSystem.NovaRadius)
                {
                    // The shock wave throws the nearest hardest; the impulse fades by itself.
                    body.Impulse -= direction * (9f * (1f - length / HeroSystem.NovaRadius));
                }
            }

            // Face the way they walk, with a dead zone so the crowd does not flicker.
            if (MathF.Abs(direction.x) > 0.2f)
            {
                t.isFlipX = direction.x < 0f;
            }
        }
    }
}
