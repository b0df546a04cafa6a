using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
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

        var chase = new Chase(_transforms, _transforms.Get(_heroes.RawEntities[0]).position, hero.Nova);
        _enemies.Walk(_moves, _bodies, _enemy, ref chase);
    }

    /// <summary>One monster's step; the transform is not in the filter, so it is read through its slot table, checked.</summary>
    private readonly struct Chase : IEntityAction<MoveDirectionComponent, RigBodyComponent, EnemyComponent>
    {
        private readonly ComponentPool<TransformComponent> _transforms;
        private readonly int[] _slots;
        private readonly TransformComponent[] _dense;
        private readonly Float2 _target;
        private readonly bool _nova;

        public Chase(ComponentPool<TransformComponent> transforms, Float2 target, bool nova)
        {
            _transforms = transforms;
            _slots = transforms.RawSlots;
            _dense = transforms.RawComponents;
            _target = target;
            _nova = nova;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Execute(int entity, ref MoveDirectionComponent move, ref RigBodyComponent body, ref EnemyComponent enemy)
        {
            var direction = move.value;
            body.TryMoveNoSqrt(direction, enemy.speed);
            move.targetPosition = _target;
            var slots = _slots;
            ref var t = ref (uint)entity < (uint)slots.Length && slots[entity] != 0 ? ref _dense[slots[entity]] : ref _transforms.Get(entity);
            if (_nova)
            {
                var to = _target - t.position;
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
