using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>
/// Hits and wounds. The collision listeners only note what touched (they run inside collision resolution);
/// after the physics frame each bullet hit wounds its monster or the boss, which flashes through the
/// single-sprite path and shows the damage as a floating number, or falls, leaving a corpse and now and then
/// an item; monsters that touch the hero and the boss's slam wound the hero, who then cannot be hurt for a
/// moment. Main thread only.
/// </summary>
internal sealed class CombatSystem : IInitSystem, IRunSystem
{
    private readonly BattleSpawner _spawn;
    private readonly BattleContent _content;
    private readonly BattleSettings _settings;
    private readonly BattleScore _score;
    private readonly BattleNews _news;
    private (int Bullet, int Target, Float2 Point)[] _hits = new (int, int, Float2)[256];
    private int _hitCount;
    private int _heroTouchedBy = -1;
    private EntityFilter _heroes = null!;
    private EntityFilter _bosses = null!;
    private ComponentPool<DirtyComponent> _dirty = null!;
    private ComponentPool<EnemyComponent> _enemies = null!;
    private ComponentPool<BossComponent> _boss = null!;
    private ComponentPool<HeroComponent> _hero = null!;
    private ComponentPool<BulletComponent> _bullets = null!;
    private ComponentPool<TransformComponent> _transforms = null!;
    private ComponentPool<SpriteInstanceComponent> _instances = null!;
    private ComponentPool<SpriteComponent> _sprites = null!;
    private ComponentPool<ColorComponent> _colors = null!;
    private ComponentPool<FlashComponent> _flashes = null!;
    private ComponentPool<RigBodyComponent> _bodies = null!;
    private ComponentPool<SpriteNewStateComponent> _newStates = null!;
    private ComponentPool<RigBodyDisableComponent> _disabled = null!;

    public CombatSystem(BattleSpawner spawn, BattleContent content, BattleSettings settings, BattleScore score, BattleNews news)
    {
        _news = news;
        _spawn = spawn;
        _content = content;
        _settings = settings;
        _score = score;
        OnBulletHit = BulletHit;
        OnHeroTouched = HeroTouched;
    }

    /// <summary>The enter listener of the bullet layer; one delegate for the whole battle.</summary>
    public CollisionEvents OnBulletHit { get; }

    /// <summary>The stay listener of the hero layer: a monster or the boss leaning on the hero.</summary>
    public CollisionEvents OnHeroTouched { get; }

    public void Init(SystemGroup systems)
    {
        var world = systems.GetWorld();
        _heroes = world.Filter().With<HeroComponent>().With<TransformComponent>().Build();
        _bosses = world.Filter().With<BossComponent>().With<TransformComponent>().Without<DirtyComponent>().Build();
        _dirty = world.GetPool<DirtyComponent>();
        _enemies = world.GetPool<EnemyComponent>();
        _boss = world.GetPool<BossComponent>();
        _hero = world.GetPool<HeroComponent>();
        _bullets = world.GetPool<BulletComponent>();
        _transforms = world.GetPool<TransformComponent>();
        _instances = world.GetPool<SpriteInstanceComponent>();
        _sprites = world.GetPool<SpriteComponent>();
        _colors = world.GetPool<ColorComponent>();
        _flashes = world.GetPool<FlashComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _newStates = world.GetPool<SpriteNewStateComponent>();
        _disabled = world.GetPool<RigBodyDisableComponent>();
    }

    public void Run(SystemGroup systems)
    {
        for (var i = 0; i < _hitCount; i++)
        {
            var (bullet, target, point) = _hits[i];
            if (_dirty.Has(bullet))
            {
                // Its contacts go with it, so a new entity that gets its id starts clean.
                GameCollision.RemoveEntity(bullet);
            }

            var damage = _bullets.Has(bullet) ? _bullets.Get(bullet).damage : 1;
            if (_boss.Has(target) && !_dirty.Has(target))
            {
                WoundBoss(target, damage, point);
                continue;
            }

            if (!_enemies.Has(target) || _dirty.Has(target))
            {
                continue;
            }

            _score.Hits++;
            _spawn.Effect(_content.HitSpark, point, 1.2f);
            _spawn.Number(damage, point);
            ref var e = ref _enemies.Get(target);
            e.hp -= damage;
            if (_bullets.Has(bullet))
            {
                _bodies.Get(target).Impulse += _bullets.Get(bullet).direction * 2.5f;
            }

            if (e.hp > 0)
            {
                Flash(target, new Color(1f, 1f, 1f, 0.85f), _settings.FlashTime);
                continue;
            }

            Kill(target, e);
        }

        _hitCount = 0;
        if (_heroTouchedBy >= 0)
        {
            WoundHero(_heroTouchedBy, 1);
            _heroTouchedBy = -1;
        }
    }

    /// <summary>The boss's slam lands: the hero is hurt if near.</summary>
    public void Slam(Float2 at, float reach)
    {
        if (_heroes.Count == 0)
        {
            return;
        }

        var hero = _heroes.RawEntities[0];
        var d = _transforms.Get(hero).position - at;
        if (d.x * d.x + d.y * d.y < reach * reach)
        {
            WoundHero(hero, 3);
        }
    }

    private void BulletHit(int bullet, int target, string layerName, ref CollisionHelper.ContactInfo contact)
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

        _hits[_hitCount++] = (bullet, target, contact.HitPoint);
    }

    // Called for every frame of contact; one wound per frame at most, and none while the shield lasts.
    private void HeroTouched(int hero, int other, string layerName, ref CollisionHelper.ContactInfo contact)
    {
        if (_hero.Has(hero) && (_enemies.Has(other) || _boss.Has(other)) && !_dirty.Has(other))
        {
            _heroTouchedBy = hero;
        }
    }

    private void WoundHero(int hero, int damage)
    {
        if (!_hero.Has(hero))
        {
            return;
        }

        ref var h = ref _hero.Get(hero);
        if (h.dead || h.invulnerable > 0f || _settings.Stress > 0)
        {
            return;
        }

        h.hp = Math.Max(0, h.hp - damage);
        h.invulnerable = _settings.InvulnerableTime;
        _score.Wounds += damage;
        ref readonly var t = ref _transforms.Get(hero);
        _spawn.Effect(_content.Slash, t.position, 1.4f);
        if (h.hp > 0)
        {
            Flash(hero, new Color(1f, 0.25f, 0.2f, 0.9f), _settings.InvulnerableTime);
            return;
        }

        Fall(hero);
    }

    /// <summary>The hero falls: it plays its death and its body leaves the physics.</summary>
    public void Fall(int hero)
    {
        ref var h = ref _hero.Get(hero);
        h.hp = 0;
        h.dead = true;
        _news.Tell(NewsKind.HeroFell, _score.Score);
        ref var s = ref _newStates.Has(hero) ? ref _newStates.Get(hero) : ref _newStates.Add(hero);
        s.state = BattleContent.Clip(_content.Hero, "die");
        s.force = true;
        if (!_disabled.Has(hero))
        {
            _disabled.Add(hero);
        }
    }

    private void WoundBoss(int boss, int damage, Float2 point)
    {
        ref var b = ref _boss.Get(boss);
        b.hp -= damage;
        _score.Hits++;
        _spawn.Effect(_content.HitSpark, point, 1.6f);
        _spawn.Number(damage, point);
        if (b.hp > 0)
        {
            return;
        }

        _score.Kills++;
        _score.Score += 500;
        _news.Tell(NewsKind.BossFell, 500);
        ref readonly var t = ref _transforms.Get(boss);
        _spawn.Effect(_content.Explosion, t.position, 4f);
        _spawn.Decoration(_content.Scorch, t.position, 6f);
        _spawn.Item(PickupKind.Chest, t.position);
        _spawn.Item(PickupKind.Potion, t.position + new Float2(0.6f, 0f));
        GameCollision.RemoveEntity(boss);
        _dirty.Add(boss).autoDelete = true;
    }

    private void Flash(int entity, Color color, float time)
    {
        ref var flash = ref _flashes.Has(entity) ? ref _flashes.Get(entity) : ref _flashes.Add(entity);
        flash.time = flash.duration = time;
        flash.color = color;
        flash.backToInstanced = true;

        // While it flashes the entity is drawn one by one, with its tint.
        if (_instances.Has(entity))
        {
            _instances.Del(entity);
        }

        if (!_sprites.Has(entity))
        {
            _sprites.Add(entity);
            _colors.Add(entity);
        }
    }

    private void Kill(int enemy, in EnemyComponent e)
    {
        _score.Kills++;
        _score.Score += e.kind switch { 0 => 10, 1 => 15, _ => 25 };
        ref readonly var t = ref _transforms.Get(enemy);
        _spawn.Corpse(e, t, 0.35f);
        var roll = MathHelper.random.NextUInt(100);
        if (roll < 7)
        {
            _spawn.Item(PickupKind.Coin, t.position);
        }
        else if (roll < 9)
        {
            _spawn.Item(PickupKind.Gem, t.position);
        }
        else if (roll < 11)
        {
            _spawn.Item(PickupKind.Potion, t.position);
        }
        else if (roll < 12)
        {
            _spawn.Item(PickupKind.Chest, t.position);
        }
        else if (roll < 20)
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
