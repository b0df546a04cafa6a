using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameComponents.Rendering;
using GameContent;
using GameEvents;
using GameSystems;
using GameSystems.Physic2D;
using GameSystems.Rendering;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Tests.Soak;

/// <summary>
/// A battle on the core's own world, systems and physics with heavy churn: about <see cref="ChurnPerFrame"/>
/// bodies made and as many deleted every frame (directly, by deferred marks, by delays and inside contact
/// listeners), pauses and resumes, time-scale changes, bodies thrown out of the bounds and brought back, long
/// rays, and a few odd bodies every frame: boxes over many cells (some over the physics' cell limit) and bodies
/// with a non-finite position, size or mass, some of which are made finite again. Deterministic for a seed.
/// Puts the process-wide battle state and the log back on dispose.
/// </summary>
public sealed class SoakBattle : IDisposable
{
    public const int LiveTarget = 3000;
    public const int ChurnPerFrame = 1000;
    public const int RayCount = 64;
    public const float HalfExtent = 40f;

    /// <summary>Longest pause, in frames; delayed deletions wait through it.</summary>
    public const int MaxPauseFrames = 8;

    /// <summary>Longest delayed deletion, in battle seconds.</summary>
    public const float MaxDelay = 0.05f;

    public const int WallCount = 40;

    /// <summary>Odd bodies made every frame; they are churned like the others.</summary>
    public const int OddPerFrame = 4;

    /// <summary>Half extent of the largest box the physics still enters in its chunks (a circle of this radius).</summary>
    public const float LargestRegistered = 16f;

    private const float Dt = 1f / 60f;

    private readonly Random _random;
    private readonly WorldBoundsScope _bounds = new(-HalfExtent, -HalfExtent, HalfExtent, HalfExtent);
    private readonly RenderContent _content = new();
    private readonly GameStatus _status;
    private readonly List<int> _bodies = new(LiveTarget + ChurnPerFrame);
    private readonly List<int> _rays = new(RayCount * 2);
    private readonly List<int> _odd = new(OddPerFrame * 16);
    private readonly int _enemy;
    private readonly int _bullet;
    private readonly int _wall;
    private int _frame;
    private int _pausedUntil = -1;

    public SoakBattle(int seed)
    {
        _random = new Random(seed);
        _content.Content("Unit", "Character", "Textures/unit.png:0,0,32,32", "Textures/unit.png:32,0,32,32").Activate();
        FrameContentMgr.Instance.LoadSpriteContent("Unit");

        Layers = new GameCollision(["Enemy", "Bullet", "Wall"]);
        GameCollision.GetCollisionLayer("Enemy").SetCollision("Enemy").SetCollision("Wall").AddEventLayer("Enemy").AddStayEventListener(OnEnemyStay);
        GameCollision.GetCollisionLayer("Bullet").SetTrigger("Enemy").AddEventLayer("Bullet").AddEnterEventListener(OnBulletEnter);
        GameCollision.GetCollisionLayer("Wall").SetCollision("Enemy");
        _enemy = Layers.GetLayerIndexByName("Enemy");
        _bullet = Layers.GetLayerIndexByName("Bullet");
        _wall = Layers.GetLayerIndexByName("Wall");

        World = new CustomWorld("mainWorld");
        Physics = new Physic2DSystem();
        Group = new SystemGroup(World.Inner!)
            .Add(new SpriteAnimationSystem())
            .Add(new SpriteAnimationJobSystem())
            .Add(Physics)
            .Add(new DeleteEntitySystem())
            .Add(new DrawSpriteInstanceSystem());
        Group.Init();
        Transforms = World.Inner!.GetPool<TransformComponent>();
        Refs = World.Inner.GetPool<BroadphaseRefComponent>();
        OddBodies = World.Inner.GetPool<SoakOddBody>();
        Log.Sink = LogCount;
        FrameTime.Reset();
        _status = new GameStatus();

        for (var i = 0; i < WallCount; i++)
        {
            Wall(new Float2(-HalfExtent + (i * 2f), (i % 2 == 0 ? 1 : -1) * 20f));
        }
    }

    public GameCollision Layers { get; }

    public CustomWorld World { get; }

    public SystemGroup Group { get; }

    public Physic2DSystem Physics { get; }

    public ComponentPool<TransformComponent> Transforms { get; }

    public ComponentPool<BroadphaseRefComponent> Refs { get; }

    /// <summary>Marks the bodies made odd on purpose; every other body must stay finite.</summary>
    public ComponentPool<SoakOddBody> OddBodies { get; }

    /// <summary>The live bodies the director churns.</summary>
    public IReadOnlyList<int> Bodies => _bodies;

    public CountingLogSink LogCount { get; } = new();

    public BroadphaseSAP Chunks => Physics.BroadphaseChunks;

    public int ListenerDeletes { get; private set; }

    public int Pauses { get; private set; }

    public int Frames => _frame;

    /// <summary>One frame: churn, then the system group, then the frame's draws are dropped.</summary>
    public void Frame()
    {
        _frame++;
        Director();
        FrameTime.Advance(Dt);
        G.ClearFrame();
        Group.Run();
    }

    public void Dispose()
    {
        Group.Destroy();
        World.Destroy();
        _status.Release();
        GameStatus.IsRunning = false;
        GameStatus._timeScale = 0f;
        GameCollision.Instance = null;
        FrameTime.Reset();
        G.ClearFrame();
        _content.Dispose();
        _bounds.Dispose();
        Log.Sink = null!;
    }

    private EntityWorld Inner => World.Inner!;

    private void Director()
    {
        // Pause for a few frames now and then; the churn goes on while paused, so bodies wait to be registered.
        if (_frame == _pausedUntil)
        {
            EventBus.Send(BattleEventCore.OnGameResume);
        }
        else if (_frame % 211 == 0)
        {
            EventBus.Send(BattleEventCore.OnGamePause);
            _pausedUntil = _frame + 1 + _random.Next(MaxPauseFrames);
            Pauses++;
        }

        if (_frame % 37 == 0)
        {
            // Out of range on both sides as well: the status clamps it to [1, 2].
            GameStatus.TimeScale = (float)(_random.NextDouble() * 3.0);
        }

        Forget();
        Delete(_bodies.Count - LiveTarget + ChurnPerFrame);
        for (var i = 0; i < ChurnPerFrame; i++)
        {
            Spawn();
        }

        Throw();
        Rays();
        Odd();
    }

    // Drops ids the listeners or the deletion system already took.
    private void Forget()
    {
        var w = 0;
        for (var r = 0; r < _bodies.Count; r++)
        {
            if (Inner.IsEntityAlive(_bodies[r]))
            {
                _bodies[w++] = _bodies[r];
            }
        }

        _bodies.RemoveRange(w, _bodies.Count - w);
    }

    private void Delete(int count)
    {
        for (var i = 0; i < count && _bodies.Count > 0; i++)
        {
            var at = _random.Next(_bodies.Count);
            var e = _bodies[at];
            _bodies[at] = _bodies[^1];
            _bodies.RemoveAt(_bodies.Count - 1);
            switch (_random.Next(4))
            {
                case 0:
                    // Deferred, as the game does it: the deletion system takes it later this frame.
                    World.NewComponent<DirtyComponent>(e).autoDelete = true;
                    break;
                case 1:
                    World.NewComponent<DelayDeleteComponent>(e).time = (float)_random.NextDouble() * MaxDelay;
                    break;
                default:
                    World.Delete(e);
                    break;
            }
        }
    }

    private void Spawn()
    {
        var kind = _random.Next(10);
        var position = new Float2(Range(HalfExtent + 5f), Range(HalfExtent + 5f));
        var e = World.NewEntity();
        ref var t = ref World.NewComponent<TransformComponent>(e);
        t.position = position;
        t.rotation = (float)(_random.NextDouble() * Math.Tau);
        t.isFlipX = _random.Next(2) == 0;
        ref var c = ref World.NewComponent<ColliderComponent>(e);
        ref var body = ref World.NewComponent<RigBodyComponent>(e);
        if (kind < 6)
        {
            c.ColliderType = ColliderType.Circle;
            c.Size = new Float2(0.3f, 0.3f) * (0.5f + (float)_random.NextDouble());
            c.Layer = _enemy;
            body.Mass = 0.5f + (float)_random.NextDouble();
            body.TryMove(new Float2(Range(1f), Range(1f)), 2f);
        }
        else if (kind < 8)
        {
            c.ColliderType = ColliderType.Rect;
            c.Size = new Float2(0.2f + (float)_random.NextDouble(), 0.2f + (float)_random.NextDouble());
            c.Offset = _random.Next(2) == 0 ? default : new Float2(0.25f, 0f);
            c.Layer = _enemy;
            body.CollisionLevel = _random.Next(3);
            body.TryMove(new Float2(Range(1f), Range(1f)), 1f);
        }
        else
        {
            c.ColliderType = ColliderType.Circle;
            c.Size = new Float2(0.1f, 0.1f);
            c.Layer = _bullet;
            body.TryMoveNoSqrt(Normal(), 30f);
        }

        ref var index = ref World.NewComponent<SpriteIndexComponent>(e);
        index.index = 1;
        World.NewComponent<SpriteInstanceComponent>(e);
        World.NewComponent<SpriteAnimationComponent>(e);

        // Now and then a clip the content does not have, as a game with stale data would ask for.
        World.NewComponent<SpriteNewStateComponent>(e).state = _random.Next(50) == 0 ? 5 : 0;
        _bodies.Add(e);
    }

    private void Odd()
    {
        // One held-out body a frame is given finite numbers again, so it has to re-enter the chunks.
        var w = 0;
        for (var r = 0; r < _odd.Count; r++)
        {
            if (Inner.IsEntityAlive(_odd[r]) && OddBodies.Has(_odd[r]))
            {
                _odd[w++] = _odd[r];
            }
        }

        _odd.RemoveRange(w, _odd.Count - w);
        if (_odd.Count > 0)
        {
            var e = _odd[_random.Next(_odd.Count)];
            Transforms.Get(e).position = new Float2(Range(HalfExtent), Range(HalfExtent));
            ref var c = ref Inner.GetPool<ColliderComponent>().Get(e);
            c.Size = new Float2(0.5f, 0.5f);
            ref var body = ref Inner.GetPool<RigBodyComponent>().Get(e);
            body.Mass = 1f;
            body.Velocity = default;
            body.Inertia = default;
            body.Impulse = default;
        }

        for (var i = 0; i < OddPerFrame; i++)
        {
            var e = _bodies[^(1 + i)];
            OddBodies.Add(e);
            _odd.Add(e);
            ref var t = ref Transforms.Get(e);
            ref var c = ref Inner.GetPool<ColliderComponent>().Get(e);
            ref var body = ref Inner.GetPool<RigBodyComponent>().Get(e);
            // A box over a thousand cells only every eighth frame: each one grows chunk storage the
            // physics keeps for reuse, and a long run would measure that instead of a leak.
            var kind = (_frame + i) % 6;
            if (kind == 4 && _frame % 8 != 0)
            {
                kind = 0;
            }

            switch (kind)
            {
                case 0:
                    t.position = new Float2(float.NaN, t.position.y);
                    break;
                case 1:
                    c.Size = new Float2(float.PositiveInfinity, c.Size.y);
                    break;
                case 2:
                    body.Mass = float.NaN;
                    break;
                case 3:
                    t.position = new Float2(float.NegativeInfinity, float.NaN);
                    body.Velocity = new Float2(float.NaN, 1f);
                    break;
                case 4:
                    // Over a thousand cells: inside the physics' limit, so it is entered in all of them.
                    c.ColliderType = ColliderType.Circle;
                    c.Size = new Float2(LargestRegistered, LargestRegistered);
                    break;
                default:
                    // Over the cell limit: kept out of the chunks while it is that large.
                    c.ColliderType = ColliderType.Rect;
                    c.Size = new Float2(HalfExtent, HalfExtent);
                    break;
            }
        }
    }

    private void Wall(Float2 position)
    {
        var e = World.NewEntity();
        World.NewComponent<TransformComponent>(e).position = position;
        ref var c = ref World.NewComponent<ColliderComponent>(e);
        c.ColliderType = ColliderType.Rect;
        c.Size = new Float2(1f, 0.5f);
        c.Layer = _wall;
        World.NewComponent<RigBodyComponent>(e).Mass = 0f;
    }

    // Bodies leave the bounds and come back: some thrown far out, some brought home.
    private void Throw()
    {
        for (var i = 0; i < 20 && _bodies.Count > 0; i++)
        {
            var e = _bodies[_random.Next(_bodies.Count)];
            ref var t = ref Transforms.Get(e);
            t.position = i % 2 == 0
                ? new Float2(Range(HalfExtent * 3f), (HalfExtent * 2f) + (float)_random.NextDouble() * 100f)
                : new Float2(Range(HalfExtent), Range(HalfExtent));
        }
    }

    private void Rays()
    {
        // A few rays are replaced every frame; every ray is re-aimed, some from outside the bounds.
        for (var i = 0; i < 4 && _rays.Count > 0; i++)
        {
            var at = _random.Next(_rays.Count);
            World.Delete(_rays[at]);
            _rays[at] = _rays[^1];
            _rays.RemoveAt(_rays.Count - 1);
        }

        while (_rays.Count < RayCount)
        {
            var e = World.NewEntity();
            World.NewComponent<TransformComponent>(e);
            World.NewComponent<ColliderComponent>(e).Layer = _bullet;
            _rays.Add(e);
        }

        var rays = Inner.GetPool<RayComponent>();
        foreach (var e in _rays)
        {
            Transforms.Get(e).position = new Float2(Range(HalfExtent * 1.5f), Range(HalfExtent * 1.5f));
            ref var ray = ref rays.Has(e) ? ref rays.Get(e) : ref rays.Add(e);
            ray.Dir = Normal();
            ray.Length = 50f + (float)_random.NextDouble() * 250f;
            ray.Layer = _bullet;
        }
    }

    private void OnBulletEnter(int bullet, int enemy, string layer, ref CollisionHelper.ContactInfo contact)
    {
        if (!Inner.IsEntityAlive(bullet))
        {
            return;
        }

        // The bullet goes the way the game takes it down; every third hit also kills the enemy at once.
        ref var dirty = ref Inner.GetPool<DirtyComponent>().Has(bullet) ? ref Inner.GetPool<DirtyComponent>().Get(bullet) : ref World.NewComponent<DirtyComponent>(bullet);
        dirty.autoDelete = true;
        if (_random.Next(3) == 0 && Inner.IsEntityAlive(enemy))
        {
            World.Delete(enemy);
            ListenerDeletes++;
        }
    }

    private void OnEnemyStay(int a, int b, string layer, ref CollisionHelper.ContactInfo contact)
    {
        // Crowds thin out: a long contact sometimes ends with one side deleted inside the listener.
        if (layer == "Enemy" && _random.Next(200) == 0 && Inner.IsEntityAlive(b))
        {
            World.Delete(b);
            ListenerDeletes++;
        }
    }

    private float Range(float half) => (float)((_random.NextDouble() * 2.0) - 1.0) * half;

    private Float2 Normal()
    {
        var angle = _random.NextDouble() * Math.Tau;
        return new Float2((float)Math.Sin(angle), (float)Math.Cos(angle));
    }
}
