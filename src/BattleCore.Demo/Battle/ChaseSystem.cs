using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Monsters chase the hero: each walks along the direction worked out for it the frame before, takes the
/// hero's position as its target and has its next direction worked out at once, as the movement job would
/// (its position stays put until the physics runs); the physics pushes the crowd apart. A monster's chase
/// touches only its own components, so it runs as a job on the shared scheduler. Anything else with a move
/// direction (nothing today) still gets it from the movement job afterwards, which gives a chased monster
/// the same direction again.
/// </summary>
internal sealed class ChaseSystem(HeroSystem hero, JobScheduler? scheduler = null) : IInitSystem, IRunSystem
{
    // Monsters per work chunk: a few microseconds of work, enough to be worth handing out.
    private const int ChunkSize = 512;

    private EntityFilter _enemies = null!;
    private EntityFilter _movers = null!;
    private EntityFilter _heroes = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;
    private ComponentPool<EnemyComponent> _enemy = null!;
    private ComponentPool<MoveDirectionComponent> _moves = null!;
    private JobScheduler _scheduler = null!;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _enemies = world.Filter().With<EnemyComponent>().With<TransformComponent>().With<MoveDirectionComponent>().With<RigBodyComponent>().Without<DirtyComponent>().Build(8192);
        _movers = world.Filter().With<TransformComponent>().With<MoveDirectionComponent>().Build(8192);
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _transforms = world.GetPool<TransformComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _enemy = world.GetPool<EnemyComponent>();
        _moves = world.GetPool<MoveDirectionComponent>();
        _scheduler = scheduler ?? JobScheduler.Default;
    }

    public void Run(SystemGroup systems)
    {
        if (_heroes.Count == 0)
        {
            return;
        }

        var target = _transforms.Get(_heroes.RawEntities[0]).position;

        // Fresh tables every frame: a pool's arrays are replaced when it grows.
        var job = new ChaseJob(_enemies.RawEntities, _transforms, _bodies, _enemy, _moves, target, hero.Nova);
        _scheduler.Run(ref job, _enemies.Count, ChunkSize);

        // Every chased monster is a mover, so equal counts mean every mover has its direction already.
        if (_movers.Count != _enemies.Count)
        {
            var rest = default(MoveDirctionJob);
            rest.Init(_movers.RawEntities, _transforms.RawComponents, _transforms.RawSlots, _moves.RawComponents, _moves.RawSlots);
            _scheduler.Run(ref rest, _movers.Count, ParallelJobSystem<MoveDirctionJob, TransformComponent, MoveDirectionComponent>.DefaultChunkSize);
        }
    }

    /// <summary>One monster's chase: walk, take the new target, feel the shock wave, face the way, then the next direction.</summary>
    private readonly struct ChaseJob : IJobParallelFor
    {
        private readonly int[] _entities;
        private readonly TransformComponent[] _transforms;
        private readonly int[] _transformSlots;
        private readonly RigBodyComponent[] _bodies;
        private readonly int[] _bodySlots;
        private readonly EnemyComponent[] _enemies;
        private readonly int[] _enemySlots;
        private readonly MoveDirectionComponent[] _moves;
        private readonly int[] _moveSlots;
        private readonly Float2 _target;
        private readonly bool _nova;

        public ChaseJob(
            int[] entities,
            ComponentPool<TransformComponent> transforms,
            ComponentPool<RigBodyComponent> bodies,
            ComponentPool<EnemyComponent> enemies,
            ComponentPool<MoveDirectionComponent> moves,
            Float2 target,
            bool nova)
        {
            _entities = entities;
            _transforms = transforms.RawComponents;
            _transformSlots = transforms.RawSlots;
            _bodies = bodies.RawComponents;
            _bodySlots = bodies.RawSlots;
            _enemies = enemies.RawComponents;
            _enemySlots = enemies.RawSlots;
            _moves = moves.RawComponents;
            _moveSlots = moves.RawSlots;
            _target = target;
            _nova = nova;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Execute(int index)
        {
            var e = _entities[index];
            ref var move = ref _moves[_moveSlots[e]];
            ref var body = ref _bodies[_bodySlots[e]];
            var direction = move.value;
            body.TryMoveNoSqrt(direction, _enemies[_enemySlots[e]].speed);
            move.targetPosition = _target;
            ref var t = ref _transforms[_transformSlots[e]];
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

            // What the movement job writes: the unit direction to the aim point, and its length.
            var next = MoveDirctionJob.Direction(t.position, _target);
            move.value = next;
            move.speedSqr = MathF.Sqrt(next.x * next.x + next.y * next.y);
        }
    }
}
