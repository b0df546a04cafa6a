using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Walks the hero (the player's stick or keys, or the autopilot) and works its weapons: four guns firing in a
/// turning spiral (faster or fanned out while a buff lasts), the laser that sweeps round in bursts, and a
/// shock wave every few seconds. Main thread only.
/// </summary>
internal sealed class HeroSystem : IInitSystem, IRunSystem
{
    public const float NovaRadius = 3.5f;

    // How far the guns look for a monster to aim at.
    private const float AimReach = 9f;
    private const int Guns = 4;

    private readonly BattleSpawner _spawn;
    private readonly BattleSettings _settings;
    private EntityFilter _heroes = null!;
    private EntityFilter _enemies = null!;
    private EntityFilter _items = null!;
    private EntityFilter _bosses = null!;
    private EntityFilter _buffs = null!;
    private ComponentPool<HeroComponent> _hero = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;
    private ComponentPool<BuffComponent> _buffPool = null!;
    private ComponentPool<RayComponent> _rays = null!;
    private ComponentPool<InvisibleComponet> _hidden = null!;

    public HeroSystem(BattleSpawner spawn, BattleSettings settings)
    {
        _spawn = spawn;
        _settings = settings;
    }

    /// <summary>The player's steering for this frame; zero lets the autopilot (if on) or nobody walk the hero.</summary>
    public Float2 Steering { get; set; }

    public bool Autopilot { get; set; }

    public int BulletsFired { get; private set; }

    /// <summary>Set on the frame the hero's shock wave goes off.</summary>
    public bool Nova { get; private set; }

    /// <summary>The laser's ray and its beam sprite, made with the battle.</summary>
    public EntityHandle LaserRay { get; set; }

    public EntityHandle LaserBeam { get; set; }

    /// <summary>True while the laser is on this frame.</summary>
    public bool LaserOn { get; private set; }

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().With<RigBodyComponent>().Build();
        _enemies = world.Filter().With<EnemyComponent>().With<TransformComponent>().Without<DirtyComponent>().Build(8192);
        _bosses = world.Filter().With<BossComponent>().With<TransformComponent>().Without<DirtyComponent>().Build();
        _items = world.Filter().With<PickupComponent>().With<TransformComponent>().Without<DirtyComponent>().Build();
        _buffs = world.Filter().With<BuffComponent>().Build();
        _hero = world.GetPool<HeroComponent>();
        _transforms = world.GetPool<TransformComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _buffPool = world.GetPool<BuffComponent>();
        _rays = world.GetPool<RayComponent>();
        _hidden = world.GetPool<InvisibleComponet>();
    }

    public void Run(SystemGroup systems)
    {
        var dt = GameStatus.DeltaTime;
        Nova = false;
        foreach (var e in _heroes)
        {
            ref var hero = ref _hero.Get(e);
            ref var t = ref _transforms.Get(e);
            ref var body = ref _bodies.Get(e);
            hero.walkTime += dt;
            hero.invulnerable = MathF.Max(0f, hero.invulnerable - dt);
            if (hero.dead)
            {
                body.TryMoveNoSqrt(default, 0f);
                Laser(t.position, null, ref hero, dt, on: false);
                continue;
            }

            // Keep to the arena; the broadphase does not bound bodies. Where the hero ends up is known before
            // it walks, so one pass over the monsters serves both the autopilot and the guns.
            var at = t.position;
            var kept = new Float2(
                Math.Clamp(at.x, -_settings.ArenaHalfWidth + 0.5f, _settings.ArenaHalfWidth - 0.5f),
                Math.Clamp(at.y, -_settings.ArenaHalfHeight + 0.5f, _settings.ArenaHalfHeight - 0.5f));
            var steered = Steering.x != 0f || Steering.y != 0f;
            var survey = new Survey(at, kept, AimReach, steered || !Autopilot ? null : AutopilotTarget(hero.walkTime));
            var transforms = _transforms.View();
            foreach (var m in _enemies)
            {
                survey.Visit(transforms.Get(m).position);
            }

            var direction = steered ? Normalized(Steering) : Autopilot ? AutopilotDirection(at, survey.Steer) : default;
            body.TryMoveNoSqrt(direction, _settings.HeroSpeed);
            if (direction.x != 0f)
            {
                t.isFlipX = direction.x < 0f;
            }

            t.position = kept;

            hero.novaTimer -= dt;
            if (hero.novaTimer <= 0f)
            {
                hero.novaTimer = 4f;
                Nova = true;
                _spawn.Effect(_spawn.Content.Explosion, t.position, 2.5f);
            }

            hero.dustTimer -= dt;
            if (hero.dustTimer <= 0f && (body.Velocity.x != 0f || body.Velocity.y != 0f))
            {
                hero.dustTimer = 0.18f;
                _spawn.Effect(_spawn.Content.Dust, t.position + new Float2(0f, -0.4f), 1.2f);
            }

            var target = Nearest(t.position, survey.Best, survey.Nearest);
            Fire(ref hero, t.position + new Float2(0f, 0.25f), target, dt);
            hero.laserClock += dt;
            Laser(t.position, target, ref hero, dt, on: hero.laserClock % (_settings.LaserOn + _settings.LaserRest) < _settings.LaserOn);
        }
    }

    private void Fire(ref HeroComponent hero, Float2 origin, Float2? target, float dt)
    {
        var rapid = false;
        var spread = false;
        foreach (var b in _buffs)
        {
            var kind = _buffPool.Get(b).kind;
            rapid |= kind == BuffKind.Rapid;
            spread |= kind == BuffKind.Spread;
        }

        hero.fireTimer += dt;
        var interval = 1f / (_settings.FireRate * (rapid ? 2.5f : 1f));
        while (hero.fireTimer >= interval)
        {
            hero.fireTimer -= interval;
            var gun = BulletsFired % Guns;

            // The guns take turns at the nearest monster, a little apart; with none near, they fire a slow spiral.
            hero.aim += 0.37f;
            var angle = target is { } at
                ? MathHelper.Angle(at - origin) + (gun - 1.5f) * 0.08f
                : hero.aim + gun * (MathF.PI * 0.5f);
            _spawn.Bullet(gun, origin, MathHelper.Direction(angle));
            if (spread)
            {
                _spawn.Bullet(gun, origin, MathHelper.Direction(angle - 0.25f));
                _spawn.Bullet(gun, origin, MathHelper.Direction(angle + 0.25f));
            }

            BulletsFired++;
        }
    }

    // The monsters' nearest came with the survey; the bosses may be nearer still.
    private Float2? Nearest(Float2 from, float best, Float2? nearest)
    {
        foreach (var e in _bosses)
        {
            var p = _transforms.Get(e).position;
            var d = p - from;
            if (d.x * d.x + d.y * d.y < best)
            {
                best = d.x * d.x + d.y * d.y;
                nearest = p;
            }
        }

        return nearest;
    }

    // The ray is answered by the physics later in the frame; the laser system reads the hit after it.
    private void Laser(Float2 at, Float2? target, ref HeroComponent hero, float dt, bool on)
    {
        if (!LaserRay.TryGet(out var rayEntity) || !LaserBeam.TryGet(out var beam))
        {
            return;
        }

        LaserOn = on;
        var source = at + new Float2(0f, 0.2f);
        _transforms.Get(rayEntity).position = source;

        // It swings towards the nearest monster at a turning speed the eye can follow; with none, it sweeps.
        if (target is { } p)
        {
            var turn = WrapAngle(MathHelper.Angle(p - source) - hero.laserAngle);
            hero.laserAngle += Math.Clamp(turn, -3f * dt, 3f * dt);
        }
        else
        {
            hero.laserAngle += dt * 1.3f;
        }

        ref var ray = ref _rays.Get(rayEntity);
        ray.Dir = MathHelper.Direction(hero.laserAngle);
        ray.Length = on ? _settings.LaserLength : 0f;
        if (on == _hidden.Has(beam))
        {
            if (on)
            {
                _hidden.Del(beam);
            }
            else
            {
                _hidden.Add(beam);
            }
        }
    }

    /// <summary>The point the autopilot heads for: a slow figure of eight over the middle of the arena.</summary>
    private Float2 AutopilotTarget(float time) => new(
        DeterministicMath.Sin(time * 0.21f) * _settings.ArenaHalfWidth * 0.45f,
        DeterministicMath.Sin(time * 0.42f) * _settings.ArenaHalfHeight * 0.4f);

    /// <summary>
    /// Towards the figure of eight, bent away from monsters that come close (<paramref name="steer"/>, from the
    /// survey) and bosses, and towards items near by: enough to play the waves for a while with nobody at the keys.
    /// </summary>
    private Float2 AutopilotDirection(Float2 at, Float2 steer)
    {
        foreach (var e in _bosses)
        {
            steer -= Near(at, _transforms.Get(e).position, 3.5f) * 3f;
        }

        foreach (var e in _items)
        {
            steer += Near(at, _transforms.Get(e).position, 5f);
        }

        var length = MathF.Sqrt(steer.x * steer.x + steer.y * steer.y);
        return length > 0.05f ? steer * (1f / length) : default;
    }

    // The unit direction to p, weighted down to 0 at reach (and 0 beyond it).
    private static Float2 Near(Float2 from, Float2 p, float reach)
    {
        var d = p - from;
        var length = MathF.Sqrt(d.x * d.x + d.y * d.y);
        if (length < 1e-4f || length >= reach)
        {
            return default;
        }

        var weight = float.IsPositiveInfinity(reach) ? 1f : 1f - length / reach;
        return d * (weight / length);
    }

    // A monster farther than reach along either axis is farther than reach: its term is exactly zero, so
    // leaving it out changes no bit of the sum, and the square root is taken only for the few near by.
    private static bool Beyond(Float2 d, float reach) => MathF.Abs(d.x) >= reach || MathF.Abs(d.y) >= reach;

    private static float WrapAngle(float a)
    {
        a %= MathF.PI * 2f;
        return a > MathF.PI ? a - MathF.PI * 2f : a < -MathF.PI ? a + MathF.PI * 2f : a;
    }

    private static Float2 Normalized(Float2 v) => v * (1f / MathF.Sqrt(v.x * v.x + v.y * v.y));

    /// <summary>
    /// One pass over the monsters, in filter order: the nearest within reach of where the hero ends up (the
    /// first of equals wins) and, when the autopilot drives, its push away from every monster within 2.2 of
    /// where the hero stands, added to its pull towards the target.
    /// </summary>
    private struct Survey
    {
        private const float AwayReach = 2.2f;

        // Far enough past the reach that the rounded distance is surely at or past it.
        private const float AwayOutside = AwayReach * 1.001f;
        private readonly Float2 _at;
        private readonly Float2 _from;
        private readonly bool _steer;

        public Survey(Float2 at, Float2 from, float reach, Float2? target)
        {
            _at = at;
            _from = from;
            _steer = target.HasValue;
            Steer = target is { } p ? Near(at, p, float.PositiveInfinity) : default;
            Best = reach * reach;
            Nearest = null;
        }

        public Float2 Steer { get; private set; }

        public float Best { get; private set; }

        public Float2? Nearest { get; private set; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Visit(Float2 p)
        {
            if (_steer && !Beyond(p - _at, AwayOutside))
            {
                Steer -= Near(_at, p, AwayReach) * 2f;
            }

            // No test of the reach first: past it on an axis, d2 is at least reach squared (rounding keeps the
            // order of squares and of sums with a non-negative term), which the best never exceeds, so the same
            // monster wins. Whether a monster is within reach varies at random along the list, and the
            // mispredicted branch cost more than the whole rest of the survey; a new best is rare.
            var d = p - _from;
            var d2 = d.x * d.x + d.y * d.y;
            if (d2 < Best)
            {
                Best = d2;
                Nearest = p;
            }
        }
    }
}
