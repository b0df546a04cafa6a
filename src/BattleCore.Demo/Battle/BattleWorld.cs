using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameContent;
using GameDefine;
using GameEvents;
using GameSystems;
using GameSystems.Physic2D;
using GameSystems.Rendering;

namespace BattleCore.Demo.Battle;

/// <summary>
/// One battle as the game logic builds it, in the order the battle core expects: the registries (render
/// layers, then frame contents), the world bounds, the collision layer table with its listeners, the seeded
/// generator, the platform services; then the two worlds and their system groups (over the main world one
/// that plays the battle and one that queues its draws, over the event world the news), the battle status
/// and the start event. <see cref="Dispose"/>
/// takes it all down again in reverse. Main thread only; one battle at a time (registries and statics are
/// process-wide).
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    // Draws of a busy frame: one instanced batch per sheet, clip and 1,023 sprites, the flashing and the singles.
    private const int FrameDraws = 512;

    private readonly GameStatus _status;
    private readonly CustomWorld _world;
    private readonly CustomWorld _events;
    private readonly AABB? _previousBounds;
    private readonly EntityFilter _bosses;
    private bool _disposed;

    public BattleWorld(BattleSettings settings)
    {
        Settings = settings;

        // The game starts on the thread that will run its frames; the dispatcher it creates belongs to it.
        BattleCore.Engine.Scene.HostMode.BindMainThread();

        // The registries: render layers first, frame contents after them (they name their layers).
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        Content = new BattleContent(FrameContentMgr.Instance);

        _previousBounds = BroadphaseHelper.WorldBounds;
        BroadphaseHelper.WorldBounds = new AABB
        {
            Min = new Float2(-settings.ArenaHalfWidth - 2f, -settings.ArenaHalfHeight - 2f),
            Max = new Float2(settings.ArenaHalfWidth + 2f, settings.ArenaHalfHeight + 2f),
        };

        // The listeners are this battle's own methods, so they exist before the systems they hand over to.
        BattleLayers.Build(BulletHit, HeroTouched, Pickup);
        MathHelper.random = new XorShift32(settings.Seed == 0 ? 1u : settings.Seed);
        GamePlatform.Initialize();

        var config = WorldConfig.Default;
        config.Entities = 16384;
        config.PoolDenseSize = 16384;
        _world = new CustomWorld(WorlDefine.Main, ref config);
        _events = new CustomWorld(WorlDefine.Event);
        Entities = _world.Inner!;
        Spawn = new BattleSpawner(Entities, Content, settings);
        Score = new BattleScore();
        News = new BattleNews(_events);

        Camera.main = new Camera("Main")
        {
            orthographicSize = settings.CameraSize,
            backgroundColor = new Color(0.08f, 0.1f, 0.09f, 1f),
        };

        Combat = new CombatSystem(Spawn, Content, settings, Score, News);
        Pickups = new PickupSystem(Spawn, Score, News);
        Hero = new HeroSystem(Spawn, settings);
        Waves = new WaveSystem(Spawn, settings, Score, News);
        // Bodies at the battle's height: the crowd, and the bullets, items and effects that come with it.
        Physics = new Physic2DSystem(new Physic2DSettings { ExpectedBodies = settings.Stress + (settings.Stress / 4), Scheduler = JobScheduler.Default });
        PhysicsClock = new PhaseClock();
        var attack = BattleContent.Of(Content.Golem).GetClipsByState(BattleContent.Clip(Content.Golem, "attack")).during;
        Logic = new SystemGroup(Entities)
            .Add(Hero)
            .Add(Waves)
            .Add(new ChaseSystem(Hero))
            .Add(new MoveDirctionJobSystem())
            .Add(new BossSystem(settings, attack, Combat, Spawn))
            .Add(new FollowSystem())
            .Add(new RiseSystem())
            .Add(new MatrixSystem())
            .Add(new SpriteAnimationSystem())
            .Add(new SpriteAnimationJobSystem())
            .Add(PhysicsClock.Begin)
            .Add(Physics)
            .Add(PhysicsClock.End)
            .Add(Laser = new LaserSystem(Hero, Spawn))
            .Add(Combat)
            .Add(Pickups)
            .Add(new FlashSystem())
            .Add(new DeleteEntitySystem())
            .Add(new CameraSystem(settings, 16f / 9f));
        // A horde of every kind, flashing, with its numbers and items: room for its draws before the first frame.
        Graphics.drawList.Reserve(FrameDraws, FrameDraws * 4);
        Draw = new SystemGroup(Entities)
            .Add(new DrawSpriteInstanceSystem())
            .Add(new DrawSpriteSingleSystem())
            .Add(new DrawObjectSystem());

        Populate();
        Logic.Init();
        Draw.Init();
        Bodies = Entities.Filter().With<GameComponents.Physic2D.RigBodyComponent>().Build(8192);
        _bosses = Entities.Filter().With<BossComponent>().Without<DirtyComponent>().Build();
        _status = new GameStatus();
        EventBus.Send(BattleEventCore.OnGameStart);
        GameStatus.IsStart = true;
    }

    public BattleSettings Settings { get; }

    public BattleContent Content { get; }

    public EntityWorld Entities { get; }

    public BattleSpawner Spawn { get; }

    public BattleScore Score { get; }

    /// <summary>The battle's news, in the event world, with its own system group.</summary>
    public BattleNews News { get; }

    /// <summary>Plays the battle: walking, waves, chasing, animation, physics, hits, items, deletion.</summary>
    public SystemGroup Logic { get; }

    /// <summary>Queues the frame's draws: instanced sprites, tinted sprites, scene objects.</summary>
    public SystemGroup Draw { get; }

    public Physic2DSystem Physics { get; }

    public PhaseClock PhysicsClock { get; }

    public HeroSystem Hero { get; }

    public WaveSystem Waves { get; }

    public CombatSystem Combat { get; }

    public PickupSystem Pickups { get; }

    public LaserSystem Laser { get; }

    /// <summary>Entities with a physics body.</summary>
    public EntityFilter Bodies { get; }

    /// <summary>The hero, held for the whole battle.</summary>
    public EntityHandle HeroHandle { get; private set; }

    /// <summary>The hero's id; the hero lives as long as the battle.</summary>
    public int HeroEntity => HeroHandle.TryGet(out var e) ? e : throw new InvalidOperationException("The battle's hero is gone.");

    public ref HeroComponent HeroState => ref Entities.GetPool<HeroComponent>().Get(HeroEntity);

    /// <summary>The boss's hit points, when a boss is on the field.</summary>
    public bool BossHealth(out int hp, out int max)
    {
        var bosses = Entities.GetPool<BossComponent>();
        foreach (var e in _bosses)
        {
            ref readonly var b = ref bosses.Get(e);
            (hp, max) = (b.hp, b.maxHp);
            return true;
        }

        (hp, max) = (0, 0);
        return false;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Waves.Stop();
        GameThreads.Pause(false);
        Draw.Destroy();
        Logic.Destroy();
        News.Group.Destroy();
        EventBus.Send(BattleEventCore.OnGameDestroy);
        _status.Release();
        _world.Destroy();
        _events.Destroy();
        GameCollision.Instance = null;
        BroadphaseHelper.WorldBounds = _previousBounds;
        FrameContentMgr.Instance.Release();
        RenderLayerMgr.Instance.Release();
        Camera.main = null;
    }

    private void BulletHit(int a, int b, string layer, ref CollisionHelper.ContactInfo contact) => Combat.OnBulletHit(a, b, layer, ref contact);

    private void HeroTouched(int a, int b, string layer, ref CollisionHelper.ContactInfo contact) => Combat.OnHeroTouched(a, b, layer, ref contact);

    private void Pickup(int a, int b, string layer, ref CollisionHelper.ContactInfo contact) => Pickups.OnPickup(a, b, layer, ref contact);

    private void Populate()
    {
        Spawn.WarmDrawing();
        Spawn.Ground();
        var hero = Spawn.Hero(default);
        HeroHandle = Entities.GetHandle(hero);
        for (var i = 0; i < 3; i++)
        {
            Spawn.Orbiter(Content.OrbitBlade, hero, 1.2f, i * (MathF.PI * 2f / 3f), 4f);
            Spawn.Orbiter(Content.Wisp, hero, 0.75f, (i + 0.5f) * (MathF.PI * 2f / 3f), -2f);
        }

        var (ray, beam) = Spawn.Laser(default);
        Hero.LaserRay = ray;
        Hero.LaserBeam = beam;
        Hero.Autopilot = Settings.Autopilot;

        // A stress battle starts full, in a ring clear of the hero; a wave battle starts with a little loot.
        for (var i = 0; i < Settings.Stress; i++)
        {
            Spawn.EnemyAnywhere(default, 5.5f);
        }

        if (Settings.Stress == 0)
        {
            Spawn.Item(PickupKind.Chest, new Float2(2.5f, 1.2f));
            Spawn.Item(PickupKind.Coin, new Float2(-2f, -1.5f));
            Spawn.Item(PickupKind.Gem, new Float2(-2.6f, 1.8f));
        }
    }
}
