using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Demo.Battle;

/// <summary>Turns every monster towards the hero and sets its walking velocity; the physics pushes the crowd apart.</summary>
internal sealed class SteerSystem(HeroSystem hero) : IInitSystem, IRunSystem
{
    private EntityFilter _enemies = null!;
    private EntityFilter _heroes = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;
    private ComponentPool<EnemyComponent> _enemy = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _enemies = world.Filter().With<EnemyComponent>().With<TransformComponent>().With<RigBodyComponent>().Without<DirtyComponent>().Build(8192);
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _transforms = world.GetPool<TransformComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _enemy = world.GetPool<EnemyComponent>();
    }

    public void Run(SystemGroup systems)
    {
        if (_heroes.Count == 0)
        {
            return;
        }

        var target = _transforms.Get(_heroes.RawEntities[0]).position;
        var nova = hero.Nova;
        foreach (var e in _enemies)
        {
            ref var t = ref _transforms.Get(e);
            ref var body = ref _bodies.Get(e);
            var to = target - t.position;
            var length = MathF.Sqrt(to.x * to.x + to.y * to.y);
            var direction = length > 0.01f ? to * (1f / length) : default;
            body.TryMoveNoSqrt(direction, _enemy.Get(e).speed);
            if (nova && length < HeroSystem.NovaRadius)
            {
                // The shock wave throws the nearest hardest; the impulse fades by itself.
                body.Impulse -= direction * (9f * (1f - length / HeroSystem.NovaRadius));
            }

            // Face the way they walk, with a dead zone so the crowd does not flicker.
            if (MathF.Abs(direction.x) > 0.2f)
            {
                t.isFlipX = direction.x < 0f;
            }
        }
    }
}
