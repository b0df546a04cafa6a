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

/// <summary>Makes the sandbox's entities: ground, hero, monsters, bullets, effects and the boss. Main thread only.</summary>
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
        _world.GetPool<HeroComponent>().Add(e);
        return e;
    }

    /// <summary>A monster of a random kind walking in from <paramref name="position"/>.</summary>
    public int Enemy(Float2 position)
    {
        var kind = (int)Random.NextUInt(3);
        var content = _content.Enemies[kind];
        var e = Animated(content, position, "walk", randomPhase: true);
        var size = 1f + (float)Random.NextDouble() * 0.25f;
        _transforms.Get(e).scale = new Float2(size, size);
        _instances.Add(e);
        var radius = size * kind switch { 0 => 0.14f, 1 => 0.13f, _ => 0.16f };
        Body(e, BattleLayers.Enemy, radius, mass: 1f, level: 0);
        ref var enemy = ref _enemies.Add(e);
        enemy.kind = kind;
        enemy.hp = kind == 2 ? 3 : kind == 1 ? 1 : 2;
        enemy.speed = (kind == 1 ? 1.3f : 0.8f) + (float)Random.NextDouble() * 0.5f;
        return e;
    }

    /// <summary>A monster at a random point of the arena's rim.</summary>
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
        return Enemy(p);
    }

    /// <summary>A monster anywhere in the arena, at least <paramref name="clearing"/> from <paramref name="avoid"/>.</summary>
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

        return Enemy(p);
    }

    public int Bullet(int gun, Float2 position, Float2 direction)
    {
        var content = _content.Bullets[gun % _content.Bullets.Length];
        var e = Animated(content, position, "fly", randomPhase: true);
        _instances.Add(e);
        ref var t = ref _transforms.Get(e);

        // The bullet art points right; turning is clockwise, so right turns to the direction by (angle - pi/2).
        t.rotation = MathHelper.Angle(direction) - MathF.PI * 0.5f;
        t.scale = new Float2(1.5f, 1.5f);
        ref var c = ref _colliders.Add(e);
        c.ColliderType = ColliderType.Circle;
        c.Size = new Float2(0.12f, 0.12f);
        c.Layer = BattleLayers.Bullet;
        ref var body = ref _bodies.Add(e);
        body.TryMoveNoSqrt(direction, _settings.BulletSpeed);
        ref var b = ref _bullets.Add(e);
        b.damage = 1;
        b.pierce = 2;
        b.direction = direction;
        _delays.Add(e).time = _settings.BulletLife;
        return e;
    }

    /// <summary>A one-shot effect that plays its first clip once and goes.</summary>
    public int Effect(int content, Float2 position, float scale = 1f)
    {
        var clip = BattleContent.Of(content).GetClipsByState(0);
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
        _world.GetPool<BossComponent>().Add(e).cooldown = 2f;
        return e;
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
        return e;
    }

    /// <summary>A sprite circling <paramref name="center"/>, drawn in the center's frame.</summary>
    public int Orbiter(int content, int center, float radius, float angle, float speed)
    {
        var e = Animated(content, default, BattleContent.Of(content).GetClipsByState(0).name, randomPhase: true);
        _instances.Add(e);
        ref var o = ref _world.GetPool<OrbitComponent>().Add(e);
        o.center = center;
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
