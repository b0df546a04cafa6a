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
/// The game's battle: what it adds to a <see cref="BattleSession"/> of the battle core, which owns the
/// start-up order and the tear-down. The game sets the arena's bounds, the seed and the collision layers with
/// its listeners, and builds its systems: over the main world a group that plays the battle each step and one
/// that queues its draws each frame, over the event world the news. Main thread only; one battle at a time.
/// </summary>
internal sealed class BattleWorld : IBattleRules, IDisposable
{
    // Draws of a busy frame: one instanced batch per sheet, clip and 1,023 sprites, the flashing and the singles.
    private const int FrameDraws = 512;

    private EntityFilter _bosses = null!;

    public BattleWorld(BattleSettings settings)
    {
        Settings = settings;
        var main = WorldConfig.Default;
        main.Entities = 16384;
        main.PoolDenseSize = 16384;
        Session = new BattleSession(
            new BattleOptions
            {
                Seed = settings.Seed,
                BoundsMin = new Float2(-settings.ArenaHalfWidth - 2f, -settings.ArenaHalfHeight - 2f),
                BoundsMax = new Float2(settings.ArenaHalfWidth + 2f, settings.ArenaHalfHeight + 2f),
                Layers = BattleLayers.Names,
                MainWorld = main,
            },
            this);
        Bodies = Entities.Filter().With<GameComponents.Physic2D.RigBodyComponent>().Build(8192);
        _bosses = Entities.Filter().With<BossComponent>().Without<DirtyComponent>().Build();
    }

    /// <summary>The battle core's side of this battle: worlds, groups, status, clock holds.</summary>
    public BattleSession Session { get; }

    public BattleSettings Settings { get; }

    public BattleContent Content { get; private set; } = null!;

    public EntityWorld Entities { get; private set; } = null!;

    public BattleSpawner Spawn { get; private set; } = null!;

    public BattleScore Score { get; private set; } = null!;

    /// <summary>The battle's news, in the event world, with its own system group.</summary>
    public BattleNews News { get; private set; } = null!;

    /// <summary>Plays the battle: walking, waves, chasing, animation, physics, hits, items, deletion.</summary>
    public SystemGroup Logic { get; private set; } = null!;

    /// <summary>Queues the frame's draws: instanced sprites, tinted sprites, scene objects.</summary>
    public SystemGroup Draw { get; private set; } = null!;

    public Physic2DSystem Physics { get; private set; } = null!;

    public PhaseClock PhysicsClock { get; private set; } = null!;

    public HeroSystem Hero { get; private set; } = null!;

    public WaveSystem Waves { get; private set; } = null!;

    public CombatSystem Combat { get; private set; } = null!;

    public PickupSystem Pickups { get; private set; } = null!;

    public LaserSystem Laser { get; private set; } = null!;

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

    public void Dispose() => Session.Dispose();

    void IBattleRules.ConfigureLayers(GameCollision table) => BattleLayers.Configure(BulletHit, HeroTouched, Pickup);

    void IBattleRules.Build(BattleSession battle)
    {
        var settings = Settings;
        Content = new BattleContent(FrameContentMgr.Instance);
        Entities = battle.Main.Inner!;
        Spawn = new BattleSpawner(Entities, Content, settings);
        Score = new BattleScore();
        News = new BattleNews(battle.Events);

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
        Logic = battle.AddStepGroup(new SystemGroup(Entities)
            .Add(Hero)
            .Add(Waves)
            .Add(new ChaseSystem(Hero, JobScheduler.Default))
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
            .Add(new CameraSystem(settings, 16f / 9f)));
        battle.AddStepGroup(News.Group);
        // A horde of every kind, flashing, with its numbers and items: room for its draws before the first frame.
        Graphics.drawList.Reserve(FrameDraws, FrameDraws * 4);
        Draw = battle.AddFrameGroup(new SystemGroup(Entities)
            .Add(new DrawSpriteInstanceSystem())
            .Add(new DrawSpriteSingleSystem())
            .Add(new DrawObjectSystem()));

        Populate();
    }

    // No more groups from delayed calls already on their way, and no background plan still to come back.
    void IBattleRules.Ending(BattleSession battle)
    {
        Waves.Stop();
        GameThreads.WaitForBackground();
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
