/*
 * Steers each boss by a small state machine kept in its BossComponent: attackLeft above zero means
 * a slam is under way, otherwise the boss chases the hero or waits for its cooldown. Init must run
 * before Run, since it fetches the filters and pools that Run uses. Run sets the body's movement,
 * which the physics system later in the same group works from, and hands the slam's damage to
 * CombatSystem. Clip changes go out as request components through Request.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The boss walks at the hero and, when close and rested, stops to slam, which hurts a hero within reach;
/// its states are asked for through animator requests, and its animator runs on battle time (still while
/// paused). Main thread only.
/// </summary>
internal sealed class BossSystem : IInitSystem, IRunSystem
{
    private readonly BattleSettings _settings;
    private readonly CombatSystem _combat;
    private readonly BattleSpawner _spawn;
    private EntityFilter _bosses = null!;
    private EntityFilter _heroes = null!;
    private ComponentPool<BossComponent> _boss = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;
    private ComponentPool<AnimatorComponent> _animators = null!;
    private ComponentPool<AnimatorNewStateCompoent> _requests = null!;
    /// <summary>
    /// Length of the golem's attack clip; it sets how long the boss stands still and, at half of
    /// it, when the slam lands.
    /// </summary>
    private readonly float _attackLength;

    public BossSystem(BattleSettings settings, float attackLength, CombatSystem combat, BattleSpawner spawn)
    {
        _settings = settings;
        _combat = combat;
        _spawn = spawn;
        _attackLength = attackLength;
    }

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _bosses = world.Filter().With<BossComponent>().With<TransformComponent>().With<RigBodyComponent>().Build();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _boss = world.GetPool<BossComponent>();
        _transforms = world.GetPool<TransformComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _animators = world.GetPool<AnimatorComponent>();
        _requests = world.GetPool<AnimatorNewStateCompoent>();
    }

    public void Run(SystemGroup systems)
    {
        // Guards the RawEntities[0] read below; with no hero, timers, movement and animator speed
        // all stay as they were.
        if (_heroes.Count == 0)
        {
            return;
        }

        var dt = GameStatus.DeltaTime;
        var target = _transforms.Get(_heroes.RawEntities[0]).position;
        foreach (var e in _bosses)
        {
            ref var boss = ref _boss.Get(e);
            ref var t = ref _transforms.Get(e);
            ref var body = ref _bodies.Get(e);
            if (_animators.Get(e).animator is { } animator)
            {
                animator.speed = GameStatus.IsRunning ? GameStatus.TimeScale : 0f;
            }

            var to = target - t.position;
            var length = MathF.Sqrt(to.x * to.x + to.y * to.y);
            // Runs down during the attack too, so the 3 set at its start spans attack and rest: a
            // clip of 1 would leave 2 of rest.
            boss.cooldown -= dt;
            if (boss.attackLeft > 0f)
            {
                boss.attackLeft -= dt;
                body.TryMoveNoSqrt(default, 0f);

                // The fists come down halfway through the clip.
                if (!boss.slammed && boss.attackLeft <= _attackLength * 0.5f)
                {
                    boss.slammed = true;
                    // Facing is not updated during an attack, so the blow lands on the side the
                    // boss faced when it began.
                    var at = t.position + new Float2(t.isFlipX ? -0.6f : 0.6f, -0.3f);
                    _spawn.Effect(_spawn.Content.Explosion, at, 2f);
                    _combat.Slam(at, 1.6f);
                }

                if (boss.attackLeft <= 0f)
                {
                    Request(e, "walk");
                }

                continue;
            }

            // This range exceeds the 1.8 at which walking stops, so a boss waiting there can
            // strike once rested.
            if (length < 2.2f && boss.cooldown <= 0f)
            {
                boss.attackLeft = _attackLength;
                boss.slammed = false;
                boss.cooldown = 3f;
                Request(e, "attack");
                continue;
            }

            // It closes in to slamming range and waits there, rather than walking over the hero.
            var direction = length > 0.01f ? to * (1f / length) : default;
            body.TryMoveNoSqrt(direction, length > 1.8f ? _settings.BossSpeed : 0f);
            // Leaves the facing alone when the hero is almost straight above or below, where it
            // could flicker.
            if (MathF.Abs(direction.x) > 0.2f)
            {
                t.isFlipX = direction.x < 0f;
            }
        }
    }

    private void Request(int e, string state)
    {
        // A request may still be pending, such as the "walk" given at spawn; the newer state then
        // replaces it.
        if (_requests.Has(e))
        {
            _requests.Get(e).state = state;
        }
        else
        {
            _requests.Add(e).state = state;
        }
    }
}
