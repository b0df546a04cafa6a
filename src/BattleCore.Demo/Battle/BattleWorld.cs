using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameContent;
using GameDefine;
using GameEvents;
using GameSystems;
using GameSystems.Physic2D;
using GameSystems.Rendering;

namespace BattleCore.Demo.Battle;

/// <summary>
/// The sandbox battle as the game logic builds it: registries, world bounds, layers, the seeded generator,
/// the world and two system groups over it, one that plays the battle and one that queues its draws.
/// Main thread only; one battle at a time (the registries and statics are process-wide).
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    private readonly GameStatus _status;
    private readonly CustomWorld _world;
    private readonly AABB? _previousBounds;

    public BattleWorld(BattleSettings settings)
    {
        Settings = settings;
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        Content = new BattleContent(FrameContentMgr.Instance);

        _previousBounds = BroadphaseHelper.WorldBounds;
        BroadphaseHelper.WorldBounds = new AABB
        {
            Min = new Float2(-settings.ArenaHalfWidth - 2f, -settings.ArenaHalfHeight - 2f),
            Max = new Float2(settings.ArenaHalfWidth + 2f, settings.ArenaHalfHeight + 2f),
        };
        MathHelper.random = new XorShift32(settings.Seed == 0 ? 1u : settings.Seed);

        var config = WorldConfig.Default;
        config.Entities = 16384;
        config.PoolDenseSize = 16384;
        _world = new CustomWorld(WorlDefine.Main, ref config);
        _status = new GameStatus();
        Entities = _world.Inner!;
        Spawn = new BattleSpawner(Entities, Content, settings);

        Camera.main = new Camera("Main")
        {
            orthographicSize = settings.CameraSize,
            backgroundColor = new Color(0.08f, 0.1f, 0.09f, 1f),
        };

        Combat = new CombatSystem(Spawn, Content, settings);
        BattleLayers.Build(Combat.OnBulletHit);
        Hero = new HeroSystem(Spawn, settings);
        Spawner = new SpawnSystem(Spawn, settings);
        Physics = new Physic2DSystem();
        var attack = BattleContent.Of(Content.Golem).GetClipsByState(BattleContent.Clip(Content.Golem, "attack")).during;
        Logic = new SystemGroup(Entities)
            .Add(Hero)
            .Add(Spawner)
            .Add(new SteerSystem(Hero))
            .Add(new BossSystem(settings, attack))
            .Add(new FollowSystem())
            .Add(new SpriteAnimationSystem())
            .Add(new SpriteAnimationJobSystem())
            .Add(Physics)
            .Add(Combat)
            .Add(new FlashSystem())
            .Add(new DeleteEntitySystem());
        Draw = new SystemGroup(Entities)
            .Add(new DrawSpriteInstanceSystem())
            .Add(new DrawSpriteSingleSystem())
            .Add(new DrawObjectSystem());

        Populate();
        Logic.Init();
        Draw.Init();
        EventBus.Send(BattleEventCore.OnGameStart);
        GameStatus.IsStart = true;
    }

    public BattleSettings Settings { get; }

    public BattleContent Content { get; }

    public EntityWorld Entities { get; }

    public BattleSpawner Spawn { get; }

    /// <summary>Plays the battle: walking, spawning, animation, physics, hits, deletion.</summary>
    public SystemGroup Logic { get; }

    /// <summary>Queues the frame's draws: instanced sprites, tinted sprites, scene objects.</summary>
    public SystemGroup Draw { get; }

    public Physic2DSystem Physics { get; }

    public HeroSystem Hero { get; }

    public SpawnSystem Spawner { get; }

    public CombatSystem Combat { get; }

    public int HeroEntity { get; private set; }

    public int BossEntity { get; private set; }

    public void Dispose()
    {
        Draw.Destroy();
        Logic.Destroy();
        EventBus.Send(BattleEventCore.OnGameDestroy);
        _status.Release();
        _world.Destroy();
        GameCollision.Instance = null;
        BroadphaseHelper.WorldBounds = _previousBounds;
        FrameContentMgr.Instance.Release();
        RenderLayerMgr.Instance.Release();
        Camera.main = null;
    }

    private void Populate()
    {
        Spawn.Ground();
        HeroEntity = Spawn.Hero(default);
        Spawn.Follower(Content.ShieldAura, HeroEntity, new Float2(0f, 0.1f), 1.8f);
        for (var i = 0; i < 3; i++)
        {
            Spawn.Orbiter(Content.OrbitBlade, HeroEntity, 1.2f, i * (MathF.PI * 2f / 3f), 4f);
            Spawn.Orbiter(Content.Wisp, HeroEntity, 0.75f, (i + 0.5f) * (MathF.PI * 2f / 3f), -2f);
        }

        BossEntity = Spawn.Boss(new Float2(Settings.ArenaHalfWidth * 0.6f, Settings.ArenaHalfHeight * 0.5f));
        Spawn.Follower(Content.MagicCircle, BossEntity, new Float2(0f, -0.2f), 2f);
        for (var i = 0; i < Settings.Enemies; i++)
        {
            Spawn.EnemyAnywhere(default, 5.5f);
        }
    }
}
