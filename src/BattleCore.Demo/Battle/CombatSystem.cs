using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Bullet hits: the collision listener marks the bullet for deletion (through <see cref="DirtyComponent"/>)
/// and queues the hit; after the physics frame each queued hit wounds its monster, which flashes through the
/// single-sprite path, or falls, leaving a corpse, a spark and now and then a coin. Main thread only.
/// </summary>
internal sealed class CombatSystem : IInitSystem, IRunSystem
{
    private readonly BattleSpawner _spawn;
    private readonly BattleContent _content;
    private readonly BattleSettings _settings;
    private (int Bullet, int Enemy, Float2 Point)[] _hits = new (int, int, Float2)[256];
    private int _hitCount;
    private EntityWorld _world = null!;
    private ComponentPool<DirtyComponent> _dirty = null!;
    private ComponentPool<EnemyComponent> _enemies = null!;
    private ComponentPool<BulletComponent> _bullets = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<SpriteInstanceComponent> _instances = null!;
    private ComponentPool<SpriteComponent> _sprites = null!;
    private ComponentPool<ColorComponent> _colors = null!;
    private ComponentPool<FlashComponent> _flashes = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;

    public CombatSystem(BattleSpawner spawn, BattleContent content, BattleSettings settings)
    {
        _spawn = spawn;
        _content = content;
        _settings = settings;
        OnBulletHit = BulletHit;
    }

    /// <summary>The enter listener of the bullet layer; one delegate for the whole battle.</summary>
    public CollisionEvents OnBulletHit { get; }

    public int Kills { get; private set; }

    public int Hits { get; private set; }

    public void Init(SystemGroup systems)
    {
        _world = systems.GetWorld();
        _dirty = _world.GetPool<DirtyComponent>();
        _enemies = _world.GetPool<EnemyComponent>();
        _bullets = _world.GetPool<BulletComponent>();
        _transforms = _world.GetPool<TransformComponent>();
        _instances = _world.GetPool<SpriteInstanceComponent>();
        _sprites = _world.GetPool<SpriteComponent>();
        _colors = _world.GetPool<ColorComponent>();
        _flashes = _world.GetPool<FlashComponent>();
        _bodies = _world.GetPool<RigBodyComponent>();
    }

    public void Run(SystemGroup systems)
    {
        for (var i = 0; i < _hitCount; i++)
        {
            var (bullet, enemy, point) = _hits[i];
            if (_dirty.Has(bullet))
            {
                // Its contacts go with it, so a new entity that gets its id starts clean.
                GameCollision.RemoveEntity(bullet);
            }

            if (!_enemies.Has(enemy) || _dirty.Has(enemy))
            {
                continue;
            }

            Hits++;
            _spawn.Effect(_content.HitSpark, point, 1.2f);
            ref var e = ref _enemies.Get(enemy);
            if (_bullets.Has(bullet))
            {
                ref readonly var b = ref _bullets.Get(bullet);
                e.hp -= b.damage;
                _bodies.Get(enemy).Impulse += b.direction * 2.5f;
            }

            if (e.hp > 0)
            {
                Flash(enemy);
                continue;
            }

            Kill(enemy, e);
        }

        _hitCount = 0;
    }

    private void BulletHit(int bullet, int enemy, string layerName, ref CollisionHelper.ContactInfo contact)
    {
        // A spent bullet hits nothing more, also among the monsters it touches in this frame.
        if (_dirty.Has(bullet) || !_bullets.Has(bullet))
        {
            return;
        }

        ref var b = ref _bullets.Get(bullet);
        if (b.pierce > 0)
        {
            b.pierce--;
        }
        else
        {
            _dirty.Add(bullet).autoDelete = true;
        }

        if (_hitCount == _hits.Length)
        {
            Array.Resize(ref _hits, _hits.Length * 2);
        }

        _hits[_hitCount++] = (bullet, enemy, contact.HitPoint);
    }

    private void Flash(int enemy)
    {
        ref var flash = ref _flashes.Has(enemy) ? ref _flashes.Get(enemy) : ref _flashes.Add(enemy);
        flash.time = flash.duration = _settings.FlashTime;
        flash.color = new Color(1f, 1f, 1f, 0.85f);
        flash.backToInstanced = true;

        // While it flashes the monster is drawn one by one, with its tint.
        _instances.Del(enemy);
        if (!_sprites.Has(enemy))
        {
            _sprites.Add(enemy);
            _colors.Add(enemy);
        }
    }

    private void Kill(int enemy, in EnemyComponent e)
    {
        Kills++;
        ref readonly var t = ref _transforms.Get(enemy);
        _spawn.Corpse(e, t, 0.35f);
        var roll = MathHelper.random.NextUInt(100);
        if (roll < 6)
        {
            _spawn.Decoration(roll < 2 ? _content.Gem : _content.Coin, t.position, 5f);
        }
        else if (roll < 14)
        {
            _spawn.Decoration(_content.Scorch, t.position, 3f);
        }

        if (e.kind == 2 && roll >= 90)
        {
            _spawn.Effect(_content.Explosion, t.position);
        }

        GameCollision.RemoveEntity(enemy);
        _dirty.Add(enemy).autoDelete = true;
    }
}
