using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Walks the hero (a slow figure of eight, or the player's keys) and fires its guns: bullets leave in a
/// turning spiral, one gun after another. Main thread only.
/// </summary>
internal sealed class HeroSystem : IInitSystem, IRunSystem
{
    private const int Guns = 4;

    private readonly BattleSpawner _spawn;
    private readonly BattleSettings _settings;
    private EntityFilter _heroes = null!;
    private ComponentPool<HeroComponent> _hero = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;

    public HeroSystem(BattleSpawner spawn, BattleSettings settings)
    {
        _spawn = spawn;
        _settings = settings;
    }

    /// <summary>The player's steering for this frame; zero lets the hero walk its path.</summary>
    public Float2 Steering { get; set; }

    public int BulletsFired { get; private set; }

    /// <summary>Set on the frame the hero's shock wave goes off, at <see cref="NovaCenter"/>.</summary>
    public bool Nova { get; private set; }

    public Float2 NovaCenter { get; private set; }

    public const float NovaRadius = 3.5f;

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().With<RigBodyComponent>().Build();
        _hero = world.GetPool<HeroComponent>();
        _transforms = world.GetPool<TransformComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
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

            Float2 direction;
            if (Steering.x != 0f || Steering.y != 0f)
            {
                direction = Normalized(Steering);
            }
            else
            {
                // A figure of eight over the middle of the arena.
                var target = new Float2(
                    MathF.Sin(hero.walkTime * 0.21f) * _settings.ArenaHalfWidth * 0.45f,
                    MathF.Sin(hero.walkTime * 0.42f) * _settings.ArenaHalfHeight * 0.4f);
                var to = target - t.position;
                var length = MathF.Sqrt(to.x * to.x + to.y * to.y);
                direction = length > 0.05f ? to * (1f / length) : default;
            }

            body.TryMoveNoSqrt(direction, _settings.HeroSpeed);
            if (direction.x != 0f)
            {
                t.isFlipX = direction.x < 0f;
            }

            // Keep to the arena; the broadphase does not bound bodies.
            t.position = new Float2(
                Math.Clamp(t.position.x, -_settings.ArenaHalfWidth + 0.5f, _settings.ArenaHalfWidth - 0.5f),
                Math.Clamp(t.position.y, -_settings.ArenaHalfHeight + 0.5f, _settings.ArenaHalfHeight - 0.5f));

            hero.novaTimer -= dt;
            if (hero.novaTimer <= 0f)
            {
                hero.novaTimer = 4f;
                Nova = true;
                NovaCenter = t.position;
                _spawn.Effect(_spawn.Content.Explosion, t.position, 2.5f);
            }

            hero.dustTimer -= dt;
            if (hero.dustTimer <= 0f && (body.Velocity.x != 0f || body.Velocity.y != 0f))
            {
                hero.dustTimer = 0.18f;
                _spawn.Effect(_spawn.Content.Dust, t.position + new Float2(0f, -0.4f), 1.2f);
            }

            hero.fireTimer += dt;
            var interval = 1f / _settings.FireRate;
            var origin = t.position + new Float2(0f, 0.25f);
            while (hero.fireTimer >= interval)
            {
                hero.fireTimer -= interval;
                var gun = BulletsFired % Guns;

                // Four guns a quarter turn apart, the whole spiral turning slowly.
                hero.aim += 0.37f;
                var angle = hero.aim + gun * (MathF.PI * 0.5f);
                _spawn.Bullet(gun, origin, MathHelper.Direction(angle));
                BulletsFired++;
            }
        }
    }

    private static Float2 Normalized(Float2 v) => v * (1f / MathF.Sqrt(v.x * v.x + v.y * v.y));
}
