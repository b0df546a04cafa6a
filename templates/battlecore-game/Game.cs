using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameContent;
using GameSystems;
using GameSystems.Physic2D;
using GameSystems.Rendering;

namespace MyGame;

/// <summary>
/// One battle of the game on the battle core's <see cref="BattleSession"/>, which owns the start-up order and the
/// tear-down: this class says which collision layers meet, which systems run, and what the arena holds.
/// Main thread only; one game at a time (the battle core's statics are process-wide).
/// </summary>
public sealed class Game : IBattleRules, IDisposable
{
    public const int HeroLayer = 0;
    public const int EnemyLayer = 1;
    public const int WallLayer = 2;

    // A rectangle whose collider Offset is (0, 0) only reports contacts and pushes nothing; any other offset
    // takes the full contact test, which pushes bodies out. A hair's offset keeps the tile where it is drawn.
    private static readonly Float2 WallOffset = new(0f, 0.0001f);

    private static readonly string[] Layers = { "Hero", "Enemy", "Wall" };

    private readonly GameInput _input;
    private readonly ScoreLabel _label;
    private EntityWorld _world = null!;
    private int _content;

    public Game(GameSettings settings, GameInput input)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        Arena = new Arena(settings.Map);
        var half = Arena.HalfSize;
        Session = new BattleSession(
            new BattleOptions
            {
                Seed = settings.Seed,
                // Bodies are placed in chunks relative to these bounds: keep them round the whole arena.
                BoundsMin = new Float2(-half.x - 2f, -half.y - 2f),
                BoundsMax = new Float2(half.x + 2f, half.y + 2f),
                Layers = Layers,
                // This game uses none of the platform services (preferences, identity, social clients).
                InitializePlatform = false,
            },
            this);
        _label = new ScoreLabel();
    }

    public GameSettings Settings { get; }

    public Arena Arena { get; }

    /// <summary>The battle core's side: worlds, system groups, the clock's pause.</summary>
    public BattleSession Session { get; }

    public EntityHandle Hero { get; private set; }

    /// <summary>Times an enemy started touching the hero.</summary>
    public int Touches { get; private set; }

    public Float2 HeroPosition => Position(Hero);

    /// <summary>The label's text as last shown.</summary>
    public string Label => _label.Text;

    /// <summary>The enemies' positions now; allocates, so for tests and tools rather than the frame.</summary>
    public List<Float2> EnemyPositions()
    {
        var list = new List<Float2>();
        var transforms = _world.GetPool<TransformComponent>();
        foreach (var e in _world.Filter().With<EnemyComponent>().With<TransformComponent>().Build())
        {
            list.Add(transforms.Get(e).position);
        }

        return list;
    }

    /// <summary>Plays the steps the game clock owes this frame: input was read before, physics runs inside.</summary>
    public void Update() => Session.Update();

    /// <summary>Queues the frame's sprites and refreshes the label.</summary>
    public void Draw()
    {
        Session.Draw();
        _label.Show(Touches, Session.Time);
    }

    public void Dispose()
    {
        _label.Dispose();
        Session.Dispose();
    }

    // Which layers collide (push apart), which only trigger (events, no push), and who listens: set before any body exists.
    void IBattleRules.ConfigureLayers(GameCollision table)
    {
        GameCollision.GetCollisionLayer("Wall").SetCollision("Hero").SetCollision("Enemy");
        GameCollision.GetCollisionLayer("Enemy").SetCollision("Enemy").SetCollision("Hero");
        GameCollision.GetCollisionLayer("Hero").AddEventLayer("Enemy").AddEnterEventListener(OnHeroTouched);
    }

    // The worlds exist; the session runs every group's init step after this, in the order added.
    void IBattleRules.Build(BattleSession battle)
    {
        _world = battle.Main.Inner!;
        var registry = FrameContentMgr.Instance;
        registry.LoadSpriteContent("Game");
        registry.GetFrameConent("Game", ref _content);
        if (_content == 0)
        {
            // A content that does not load answers as "Default" (index 0): the game would play with the wrong art.
            throw new InvalidOperationException(
                $"The sprite sheet 'Frame/Game.asset' did not load from '{BattleCore.Engine.Content.ResourceLoader.Current.Root}': the file is missing there (is content/ copied beside the program?), or the log line above says what is wrong with it.");
        }

        var half = Arena.HalfSize;
        Camera.main = new Camera("Main")
        {
            // Half the view's height in world units: the whole arena and a margin.
            orthographicSize = half.y + 0.7f,
            backgroundColor = new Color(0.12f, 0.14f, 0.12f, 1f),
        };

        battle.AddStepGroup(new SystemGroup(_world)
            .Add(new HeroSystem(_input))
            .Add(new ChaseSystem())
            .Add(new MoveDirctionJobSystem())
            .Add(new SpriteAnimationJobSystem())
            .Add(new Physic2DSystem()));
        battle.AddFrameGroup(new SystemGroup(_world).Add(new DrawSpriteInstanceSystem()));

        foreach (var wall in Arena.Walls)
        {
            Wall(wall);
        }

        Hero = _world.GetHandle(Body(Arena.HeroStart, "hero", HeroLayer, Settings.HeroRadius, level: 1));
        Hero.TryGet(out var hero);
        _world.GetPool<HeroComponent>().Add(hero).speed = Settings.HeroSpeed;

        foreach (var start in Arena.EnemyStarts)
        {
            var e = Body(start, "enemy", EnemyLayer, Settings.EnemyRadius, level: 0);
            _world.GetPool<EnemyComponent>().Add(e).speed = Settings.EnemySpeed;
            _world.GetPool<MoveDirectionComponent>().Add(e).targetPosition = start;
        }
    }

    // Runs inside the physics step, before the pair is pushed apart: note what happened, act after the step.
    private void OnHeroTouched(int hero, int other, string layer, ref CollisionHelper.ContactInfo contact) => Touches++;

    private void Wall(Float2 position)
    {
        var e = Sprite(position, "wall");
        ref var c = ref _world.GetPool<ColliderComponent>().Add(e);
        c.ColliderType = ColliderType.Rect;
        c.Size = new Float2(Arena.Tile * 0.5f, Arena.Tile * 0.5f);
        c.Offset = WallOffset;
        c.Layer = WallLayer;

        // Mass 0 never moves; the higher level never yields to a body of a lower one.
        ref var body = ref _world.GetPool<RigBodyComponent>().Add(e);
        body.Mass = 0f;
        body.CollisionLevel = 10;
        _world.GetPool<WallComponent>().Add(e);
    }

    private int Body(Float2 position, string clip, int layer, float radius, int level)
    {
        var e = Sprite(position, clip);
        ref var c = ref _world.GetPool<ColliderComponent>().Add(e);
        c.ColliderType = ColliderType.Circle;
        c.Size = new Float2(radius, radius);
        c.Layer = layer;
        ref var body = ref _world.GetPool<RigBodyComponent>().Add(e);
        body.Mass = 1f;
        body.CollisionLevel = level;
        return e;
    }

    // An entity drawn in the instanced batch of the sheet, playing one of its clips (the sheet's tags).
    private int Sprite(Float2 position, string clip)
    {
        var e = _world.NewEntity();
        _world.GetPool<TransformComponent>().Add(e).position = position;
        var content = FrameContentMgr.Instance.GetFrameConent(_content);
        var state = content.GetAnimStateByName(clip);
        var info = content.GetClipsByState(state);
        ref var index = ref _world.GetPool<SpriteIndexComponent>().Add(e);
        index.index = _content;
        index.state = state;
        ref var animation = ref _world.GetPool<SpriteAnimationComponent>().Add(e);
        animation.loop = info.loop;
        animation.during = info.during;
        animation.length = info.sprites.Length;
        _world.GetPool<SpriteInstanceComponent>().Add(e);
        return e;
    }

    private Float2 Position(EntityHandle handle) =>
        handle.TryGet(out var e) ? _world.GetPool<TransformComponent>().Get(e).position : throw new InvalidOperationException("The entity is gone.");
}
