using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameContent;
using GameSystems;

namespace BattleCore.Demo.Battle;

/// <summary>Makes the game's entities: ground, hero, monsters, bullets, the laser, items, buffs, numbers, effects and the boss. Main thread only.</summary>
internal sealed class BattleSpawner
{
    private readonly EntityWorld _world;
    private readonly BattleContent _content;
    private readonly BattleSettings _settings;
    private readonly ComponentPool<TransformComponent> _transforms;
    private readonly ComponentPool<SpriteIndexComponent> _indices;
    private readonly ComponentPool<SpriteAnimationComponent> _animations;
    private readonly ComponentPool<SpriteInstanceComponent> _instances;
    private readonly ComponentPool<ColliderComponent> _colliders;
    private readonly ComponentPool<RigBodyComponent> _bodies;
    private readonly ComponentPool<DelayDeleteComponent> _delays;
    private readonly ComponentPool<EnemyComponent> _enemies;
    private readonly ComponentPool<BulletComponent> _bullets;
    private readonly ComponentPool<MoveDirectionComponent> _moves;

    public BattleSpawner(EntityWorld world, BattleContent content, BattleSettings settings)
    {
        _world = world;
        _content = content;
        _settings = settings;
        _transforms = world.GetPool<TransformComponent>();
        _indices = world.GetPool<SpriteIndexComponent>();
        _animations = world.GetPool<SpriteAnimationComponent>();
        _instances = world.GetPool<SpriteInstanceComponent>();
        _colliders = world.GetPool<ColliderComponent>();
        _bodies = world.GetPool<RigBodyComponent>();
        _delays = world.GetPool<DelayDeleteComponent>();
        _enemies = world.GetPool<EnemyComponent>();
        _bullets = world.GetPool<BulletComponent>();
        _moves = world.GetPool<MoveDirectionComponent>();
    }

    public BattleContent Content => _content;

    private static ref XorShift32 Random => ref MathHelper.random;

    /// <summary>
    /// Tiles over the whole arena, one random variant each, drawn at twice their size: a quarter of the
    /// sprites for the same floor. They never change, so they stay on the cached path.
    /// </summary>
    public void Ground()
    {
        const float scale = 2f;
        var info = BattleContent.Of(_content.Ground).GetSpriteUVInfo(0, 0);
        var w = info.size.x * scale;
        var h = info.size.y * scale;
        var variants = BattleContent.Of(_content.Ground).clips.Length;
        var columns = (int)MathF.Ceiling(_settings.ArenaHalfWidth * 2f / w) + 2;
        var rows = (int)MathF.Ceiling(_settings.ArenaHalfHeight * 2f / h) + 2;
        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                var x = -_settings.ArenaHalfWidth + (col - 0.5f) * w;
                var y = -_settings.ArenaHalfHeight + (row - 0.5f) * h;

                // Mostly the plain tiles, now and then a stone or a tuft.
                var pick = Random.NextUInt(100);
                var state = pick < 70 ? (int)Random.NextUInt(2) : 2 + (int)Random.NextUInt((uint)Math.Max(1, variants - 2));
                var e = Sprite(_content.Ground, x, y, state);
                _transforms.Get(e).scale = new Float2(scale, scale);
                _instances.Add(e);
            }
        }
    }

    public int Hero(Float2 position)
    {
        var e = Animated(_content.Hero, position, "walk", randomPhase: false);
        _transforms.Get(e).scale = new Float2(1.6f, 1.6f);
        _instances.Add(e);
        Body(e, BattleLayers.Hero, 0.3f, mass: 4f, level: 2);
        ref var hero = ref _world.GetPool<HeroComponent>().Add(e);
        hero.hp = hero.maxHp = _settings.HeroHealth;
        hero.novaTimer = 4f;
        return e;
    }

    /// <summary>A monster of <paramref name="kind"/> (0 slime, 1 bat, 2 skeleton) walking in from <paramref name="position"/>.</summary>
    public int Enemy(int kind, Float2 position)
    {
        var content = _content.Enemies[kind];
        var e = Animated(content, position, "walk", randomPhase: true);
        var size = 1f + (float)Random.NextDouble() * 0.25f;
        _transforms.Get(e).scale = new Float2(size, size);
        _instances.Add(e);
        var radius = size * kind switch { 0 => 0.14f, 1 => 0.13f, _ => 0.16f };
        Body(e, BattleLayers.Enemy, radius, mass: 1f, level: 0);
        ref var enemy = ref _enemies.Add(e);
        enemy.kind = kind;
        enemy.hp = kind switch { 0 => 3, 1 => 1, _ => 5 };
        enemy.speed = (kind == 1 ? 1.5f : kind == 0 ? 0.8f : 1.05f) + (float)Random.NextDouble() * 0.4f;

        // The chase reads the direction the movement job wrote for it last frame.
        _moves.Add(e).targetPosition = position;
        return e;
    }

    /// <summary>A monster of a random kind at a random point of the arena's rim.</summary>
    public int EnemyAtEdge()
    {
        var hw = _settings.ArenaHalfWidth - 0.3f;
        var hh = _settings.ArenaHalfHeight - 0.3f;
        var t = (float)Random.NextDouble() * 2f - 1f;
        var p = Random.NextUInt(4) switch
        {
            0 => new Float2(t * hw, hh),
            1 => new Float2(t * hw, -hh),
            2 => new Float2(hw, t * hh),
            _ => new Float2(-hw, t * hh),
        };
        return Enemy((int)Random.NextUInt(3), p);
    }

    /// <summary>A monster of a random kind anywhere in the arena, at least <paramref name="clearing"/> from <paramref name="avoid"/>.</summary>
    public int EnemyAnywhere(Float2 avoid, float clearing)
    {
        Float2 p;
        do
        {
            p = new Float2(
                ((float)Random.NextDouble() * 2f - 1f) * (_settings.ArenaHalfWidth - 0.3f),
                ((float)Random.NextDouble() * 2f - 1f) * (_settings.ArenaHalfHeight - 0.3f));
        }
        while (Distance(p, avoid) < clearing);

        return Enemy((int)Random.NextUInt(3), p);
    }

    /// <summary>A point <paramref name="radius"/> from <paramref name="center"/> at <paramref name="angle"/>, kept inside the arena.</summary>
    public Float2 OnRing(Float2 center, float angle, float radius)
    {
        var p = center + MathHelper.Direction(angle) * radius;
        return new Float2(
            Math.Clamp(p.x, -_settings.ArenaHalfWidth + 0.4f, _settings.ArenaHalfWidth - 0.4f),
            Math.Clamp(p.y, -_settings.ArenaHalfHeight + 0.4f, _settings.ArenaHalfHeight - 0.4f));
    }

    public int Bullet(int gun, Float2 position, Float2 direction, int damage = 1, int pierce = 1)
    {
        var content = _content.Bullets[gun % _content.Bullets.Length];
        var e = Animated(content, position, "fly", randomPhase: true);
        _instances.Add(e);
        ref var t = ref _transforms.Get(e);

        // The bullet art points right; turning is clockwise, so right turns to the direction by (angle - pi/2).
        t.rotation = MathHelper.Angle(direction) - MathF.PI * 0.5f;
        t.scale = new Float2(1.5f, 1.5f);
        Shot(e, 0.12f, direction, _settings.BulletSpeed, damage, pierce, _settings.BulletLife);
        return e;
    }

    /// <summary>An unseen bullet that lives one physics frame where the laser burns: the laser's damage takes the bullet's road.</summary>
    public int Burn(Float2 position, int damage)
    {
        var e = _world.NewEntity();
        _transforms.Add(e).position = position;
        Shot(e, 0.1f, default, 0f, damage, 0, 0.05f);
        return e;
    }

    /// <summary>The laser: a ray on the laser layer at the hero, and its beam, a bolt sprite stretched along it.</summary>
    public (EntityHandle Ray, EntityHandle Beam) Laser(Float2 position)
    {
        var ray = _world.NewEntity();
        _transforms.Add(ray).position = position;
        ref var c = ref _colliders.Add(ray);
        c.ColliderType = ColliderType.Circle;
        c.Layer = BattleLayers.Laser;
        ref var r = ref _world.GetPool<RayComponent>().Add(ray);
        r.Layer = BattleLayers.Laser;
        r.Dir = new Float2(1f, 0f);
        r.Length = _settings.LaserLength;

        var beam = Sprite(_content.Bullets[3], position.x, position.y, 0);
        _instances.Add(beam);
        _world.GetPool<InvisibleComponet>().Add(beam);
        return (_world.GetHandle(ray), _world.GetHandle(beam));
    }

    /// <summary>An item on the ground that the hero takes by walking over it; it goes after a while.</summary>
    public int Item(PickupKind kind, Float2 position)
    {
        var content = kind switch
        {
            PickupKind.Coin => _content.Coin,
            PickupKind.Gem => _content.Gem,
            PickupKind.Potion => _content.Potion,
            _ => _content.Chest,
        };
        var e = Animated(content, position, BattleContent.Of(content).GetClipsByState(0).name, randomPhase: true);
        _instances.Add(e);
        ref var c = ref _colliders.Add(e);
        c.ColliderType = ColliderType.Circle;
        c.Size = new Float2(0.22f, 0.22f);
        c.Layer = BattleLayers.Pickup;
        _bodies.Add(e).Mass = 1f;
        _world.GetPool<PickupComponent>().Add(e).kind = kind;
        _delays.Add(e).time = _settings.ItemLife;
        return e;
    }

    /// <summary>A weapon buff on the hero, shown as the aura around it; it ends when its entity is deleted.</summary>
    public int Buff(BuffKind kind, int hero)
    {
        var e = Follower(_content.ShieldAura, hero, new Float2(0f, 0.1f), kind == BuffKind.Rapid ? 1.8f : 2.2f);
        _world.GetPool<BuffComponent>().Add(e).kind = kind;
        _delays.Add(e).time = _settings.BuffTime;
        return e;
    }

    /// <summary>A number that floats up from <paramref name="at"/>, one digit sprite per figure.</summary>
    public void Number(int value, Float2 at)
    {
        var digits = value >= 100 ? 3 : value >= 10 ? 2 : 1;
        const float width = 0.15f;
        var x = at.x + (digits - 1) * width * 0.5f;
        var rise = new Float2(((float)Random.NextDouble() - 0.5f) * 0.4f, 1.1f);
        for (var i = 0; i < digits; i++, value /= 10, x -= width)
        {
            var e = Sprite(_content.Digits, x, at.y + 0.3f, value % 10);
            _instances.Add(e);
            _world.GetPool<RiseComponent>().Add(e).velocity = rise;
            _delays.Add(e).time = 0.7f;
        }
    }

    /// <summary>A one-shot effect that plays its first clip once and goes.</summary>
    public int Effect(int content, Float2 position, float scale = 1f, string? clipName = null)
    {
        var clip = BattleContent.Of(content).GetClipsByState(clipName is null ? 0 : BattleContent.Clip(content, clipName));
        var e = Animated(content, position, clip.name, randomPhase: false, loop: false);
        _transforms.Get(e).scale = new Float2(scale, scale);
        _instances.Add(e);
        _delays.Add(e).time = clip.during;
        return e;
    }

    /// <summary>A looping decoration that lasts <paramref name="life"/> seconds.</summary>
    public int Decoration(int content, Float2 position, float life, bool randomPhase = true)
    {
        var e = Animated(content, position, BattleContent.Of(content).GetClipsByState(0).name, randomPhase);
        _instances.Add(e);
        _delays.Add(e).time = life;
        return e;
    }

    /// <summary>A fallen monster playing its death clip once, tinted by the single-sprite path while its glow fades.</summary>
    public int Corpse(in EnemyComponent enemy, in TransformComponent at, float flashTime)
    {
        var content = _content.Enemies[enemy.kind];
        var e = Animated(content, at.position, "die", randomPhase: false, loop: false);
        _transforms.Get(e).isFlipX = at.isFlipX;
        _world.GetPool<SpriteComponent>().Add(e);
        _world.GetPool<ColorComponent>().Add(e);
        _transforms.Get(e).scale = at.scale;
        ref var flash = ref _world.GetPool<FlashComponent>().Add(e);
        flash.time = flash.duration = flashTime;
        flash.color = new Color(1f, 0.35f, 0.2f, 0.9f);
        flash.backToInstanced = true;
        _delays.Add(e).time = BattleContent.Of(content).GetClipsByState(BattleContent.Clip(content, "die")).during + 0.25f;
        return e;
    }

    /// <summary>The boss: a scene object with a sprite renderer and an animator playing the golem's clips.</summary>
    public int Boss(Float2 position)
    {
        var golem = BattleContent.Of(_content.Golem);
        var o = new SceneObject("Golem");
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.material = FrameContentMgr.Instance.Setting.unitMateral;
        renderer.sprite = golem.GetSpriteUVInfo(0, 0).sprite;
        AnimatorContent.AddStates(o.AddComponent<Animator>(), golem);

        var e = _world.NewEntity();
        ref var t = ref _transforms.Add(e);
        t.position = position;
        t.scale = new Float2(2f, 2f);
        ref var so = ref _world.GetPool<SceneObjectComponent>().Add(e);
        so.sceneObject = o;
        so.layer = BattleLayers.BossRenderLayer;
        _world.GetPool<AnimatorComponent>().Add(e);
        _world.GetPool<AnimatorNewStateCompoent>().Add(e).state = "walk";
        Body(e, BattleLayers.Boss, 0.7f, mass: 30f, level: 3);
        ref var boss = ref _world.GetPool<BossComponent>().Add(e);
        boss.cooldown = 2f;
        boss.hp = boss.maxHp = _settings.BossHealth;
        return e;
    }

    /// <summary>
    /// One sprite of every content, drawn at zero size in the first frames and then gone: each texture's
    /// instanced batch is made before play, so the first chest in the third minute costs no allocation.
    /// </summary>
    public void WarmDrawing()
    {
        foreach (var content in _content.All)
        {
            var e = Sprite(content, 0f, 0f, 0);
            _transforms.Get(e).scale = default;
            _instances.Add(e);
            _delays.Add(e).time = 0.05f;
        }
    }

    /// <summary>A looping sprite that follows <paramref name="target"/> at an offset.</summary>
    public int Follower(int content, int target, Float2 offset, float scale = 1f)
    {
        var e = Animated(content, _transforms.Get(target).position + offset, BattleContent.Of(content).GetClipsByState(0).name, randomPhase: false);
        _transforms.Get(e).scale = new Float2(scale, scale);
        _instances.Add(e);
        ref var f = ref _world.GetPool<FollowComponent>().Add(e);
        f.target = target;
        f.offset = offset;
        _world.GetPool<TetherComponent>().Add(e).target = _world.GetHandle(target);
        return e;
    }

    /// <summary>A sprite circling <paramref name="center"/>, placed in the center's frame by <c>MatrixSystem</c>.</summary>
    public int Orbiter(int content, int center, float radius, float angle, float speed)
    {
        var e = Animated(content, default, BattleContent.Of(content).GetClipsByState(0).name, randomPhase: true);
        _instances.Add(e);

        // The parent's scale applies to the child too; undo it, so radius and size are in world units.
        var parentScale = _transforms.Get(center).scale.x;
        _transforms.Get(e).scale = new Float2(1f / parentScale, 1f / parentScale);
        radius /= parentScale;
        ref var p = ref _world.GetPool<ParentComponent>().Add(e);
        p.parent = center;
        p.syncTransform = true;
        ref var o = ref _world.GetPool<OrbitComponent>().Add(e);
        o.radius = radius;
        o.angle = angle;
        o.speed = speed;
        return e;
    }

    private int Sprite(int content, float x, float y, int state)
    {
        var e = _world.NewEntity();
        _transforms.Add(e).position = new Float2(x, y);
        ref var s = ref _indices.Add(e);
        s.index = content;
        s.state = state;
        return e;
    }

    private int Animated(int content, Float2 position, string clipName, bool randomPhase, bool? loop = null)
    {
        var state = BattleContent.Clip(content, clipName);
        var e = Sprite(content, position.x, position.y, state);
        var clip = BattleContent.Of(content).GetClipsByState(state);
        ref var a = ref _animations.Add(e);
        a.loop = loop ?? clip.loop;
        a.during = clip.during;
        a.length = clip.sprites.Length;
        a.deltaTime = randomPhase ? (float)Random.NextDouble() * clip.during : 0f;
        _indices.Get(e).stateIndex = FrameContent.FrameIndex(a.deltaTime, a.during, a.length);
        return e;
    }

    private void Shot(int e, float radius, Float2 direction, float speed, int damage, int pierce, float life)
    {
        ref var c = ref _colliders.Add(e);
        c.ColliderType = ColliderType.Circle;
        c.Size = new Float2(radius, radius);
        c.Layer = BattleLayers.Bullet;
        ref var body = ref _bodies.Add(e);
        body.TryMoveNoSqrt(direction, speed);
        ref var b = ref _bullets.Add(e);
        b.damage = damage;
        b.pierce = pierce;
        b.direction = direction;
        _delays.Add(e).time = life;
    }

    private void Body(int e, int layer, float radius, float mass, int level)
    {
        ref var c = ref _colliders.Add(e);
        c.ColliderType = ColliderType.Circle;
        c.Size = new Float2(radius, radius);
        c.Layer = layer;
        ref var body = ref _bodies.Add(e);
        body.Mass = mass;
        body.CollisionLevel = level;
    }

    private static float Distance(Float2 a, Float2 b)
    {
        var dx = a.x - b.x;
        var dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }
}
