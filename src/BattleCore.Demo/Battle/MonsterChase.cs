using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The monsters' chase of the hero, shared by the two systems that do it. The hero's pass over the monsters
/// chases each one as it looks at it, when it knows where the hero ends up and the two crowds are one, so the
/// monsters' tables are read once a frame; the chase system then chases whoever that pass did not reach
/// (monsters spawned after it) or, when the pass could not chase, everyone. A monster's chase reads and
/// writes only its own components and does not depend on where the others are, so who does it, and in
/// which order, changes nothing. Main thread only, apart from the steps run in jobs.
/// </summary>
internal sealed class MonsterChase
{
    private readonly EntityWorld _world;
    private int[] _chasedAt = new int[1];
    private int _stamp;
    private bool _early;
    private Float2 _earlyTarget;
    private bool _earlyNova;

    public MonsterChase(EntityWorld world)
    {
        _world = world;
        Monsters = world.Filter().With<EnemyComponent>().With<TransformComponent>().With<MoveDirectionComponent>().With<RigBodyComponent>().Without<DirtyComponent>().Build(8192);
        Heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        Transforms = world.GetPool<TransformComponent>();
        Bodies = world.GetPool<RigBodyComponent>();
        Enemies = world.GetPool<EnemyComponent>();
        Moves = world.GetPool<MoveDirectionComponent>();
    }

    /// <summary>Off, the chase system chases every monster itself; tests compare the two ways.</summary>
    internal bool ChaseInHeroPass { get; set; } = true;

    /// <summary>Frames whose monsters the hero's pass chased.</summary>
    internal int FramesChasedInHeroPass { get; private set; }

    /// <summary>The monsters that chase.</summary>
    public EntityFilter Monsters { get; }

    /// <summary>The hero they chase is the first of these.</summary>
    public EntityFilter Heroes { get; }

    public ComponentPool<TransformComponent> Transforms { get; }

    public ComponentPool<RigBodyComponent> Bodies { get; }

    public ComponentPool<EnemyComponent> Enemies { get; }

    public ComponentPool<MoveDirectionComponent> Moves { get; }

    /// <summary>
    /// Called by the hero's pass before it walks <paramref name="surveyed"/>: when that crowd is the chasing one,
    /// listed in the same order (so a walk of <see cref="Monsters"/> visits it in its own order), and
    /// <paramref name="hero"/> is the hero they chase, returns a step that chases every monster of the walk,
    /// marking each one. <paramref name="target"/> and <paramref name="nova"/> must be what the chase system
    /// will see this frame: where the hero stands at its end and whether the shock wave goes off.
    /// </summary>
    public bool TryChaseEarly(EntityFilter surveyed, int hero, Float2 target, bool nova, out ChaseStep step)
    {
        _early = false;

        // The same monsters listed in the same order, so walking the chasing crowd is walking the surveyed one.
        var count = Monsters.Count;
        if (!ChaseInHeroPass || surveyed.Count != count || Heroes.Count == 0 || Heroes.RawEntities[0] != hero
            || !surveyed.RawEntities.AsSpan(0, count).SequenceEqual(Monsters.RawEntities.AsSpan(0, count)))
        {
            step = default;
            return false;
        }

        _stamp++;
        if (_chasedAt.Length < _world.EntityCapacity)
        {
            // Doubles, so it grows with the world's peak and not with each new entity; old marks are all
            // stale by the new stamp anyway.
            _chasedAt = new int[Math.Max(_world.EntityCapacity, _chasedAt.Length * 2)];
        }

        _early = true;
        FramesChasedInHeroPass++;
        _earlyTarget = target;
        _earlyNova = nova;
        step = new ChaseStep(this, target, nova, _chasedAt, _stamp);
        return true;
    }

    /// <summary>Ends the frame's early chase without a pass of the chase system (no hero to chase).</summary>
    public void Drop() => _early = false;

    /// <summary>
    /// The step for the chase system: skips the monsters the hero's pass chased this frame, if it did. Ends
    /// the frame's early chase.
    /// </summary>
    public ChaseStep Rest(Float2 target, bool nova)
    {
        var early = _early;
        _early = false;
        if (early && (target.x != _earlyTarget.x || target.y != _earlyTarget.y || nova != _earlyNova))
        {
            throw new InvalidOperationException(
                $"The hero moved or its shock wave changed between its pass over the monsters ({_earlyTarget.x}, {_earlyTarget.y}, nova {_earlyNova}) " +
                $"and the chase ({target.x}, {target.y}, nova {nova}); nothing may move the hero between the two systems.");
        }

        return new ChaseStep(this, target, nova, early ? _chasedAt : null, _stamp);
    }

    /// <summary>
    /// One monster's chase: it walks along the direction worked out for it the frame before, takes the hero's
    /// position as its target and works out its next direction at once (its position stays put until the
    /// physics runs), feels the shock wave and faces the way it walks. Tables are fresh for each frame: a pool's
    /// arrays are replaced when it grows.
    /// </summary>
    internal readonly struct ChaseStep
    {
        private readonly TransformComponent[] _transforms;
        private readonly int[] _transformSlots;
        private readonly RigBodyComponent[] _bodies;
        private readonly int[] _bodySlots;
        private readonly EnemyComponent[] _enemies;
        private readonly int[] _enemySlots;
        private readonly MoveDirectionComponent[] _moves;
        private readonly int[] _moveSlots;
        private readonly int[]? _chasedAt;
        private readonly int _stamp;
        private readonly Float2 _target;
        private readonly bool _nova;

        public ChaseStep(MonsterChase chase, Float2 target, bool nova, int[]? chasedAt, int stamp)
        {
            _transforms = chase.Transforms.RawComponents;
            _transformSlots = chase.Transforms.RawSlots;
            _bodies = chase.Bodies.RawComponents;
            _bodySlots = chase.Bodies.RawSlots;
            _enemies = chase.Enemies.RawComponents;
            _enemySlots = chase.Enemies.RawSlots;
            _moves = chase.Moves.RawComponents;
            _moveSlots = chase.Moves.RawSlots;
            _chasedAt = chasedAt;
            _stamp = stamp;
            _target = target;
            _nova = nova;
        }

        /// <summary>The hero's walk of <see cref="Monsters"/>: chases monster <paramref name="e"/>, whose components the walk hands over, and marks it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void ChaseAndMark(int e, ref TransformComponent t, ref MoveDirectionComponent move, ref RigBodyComponent body)
        {
            _chasedAt![e] = _stamp;
            Chase(ref t, ref move, ref body, _enemies[_enemySlots[e]].speed);
        }

        /// <summary>The chase system's pass: chases the monster unless the hero's pass did.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void ChaseUnlessChased(int e)
        {
            if (_chasedAt is null || _chasedAt[e] != _stamp)
            {
                Chase(ref _transforms[_transformSlots[e]], ref _moves[_moveSlots[e]], ref _bodies[_bodySlots[e]], _enemies[_enemySlots[e]].speed);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Chase(ref TransformComponent t, ref MoveDirectionComponent move, ref RigBodyComponent body, float speed)
        {
            var direction = move.value;
            body.TryMoveNoSqrt(direction, speed);
            move.targetPosition = _target;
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

            // What the movement job would write: the unit direction to the aim point, and its length.
            var next = MoveDirctionJob.Direction(t.position, _target);
            move.value = next;
            move.speedSqr = MathF.Sqrt(next.x * next.x + next.y * next.y);
        }
    }
}
