/*
 * Starts, steps and disposes whole battles, and checks that the process-wide state they touch is
 * put back. Statics takes a snapshot of that state, Crowd supplies rules that disturb as much of
 * it as possible, and the tests compare snapshots from before and after. Crowd and Marker also
 * write to a shared log, which pins the order of start-up and tear-down. Only one battle can be
 * current at a time, so each test must dispose its own before the next can start.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameContent;
using GameEvents;
using GameSystems;
using GameSystems.Physic2D;
using GameThreading;

namespace BattleCore.Tests.Battle.World;

public sealed class BattleSessionTests : FreshScene
{
    private readonly RenderContent _content = new();
    private readonly List<string> _log = new();

    // The pools as a process starts, whatever earlier tests left in them.
    public BattleSessionTests()
    {
        SceneObjectPool.Shared.Clear();
        ObjectPool<AABB>.Shared.Clear();
        ChunkListPool.Clear();
        CanvasPass.Reset();
    }

    protected override void TearDown()
    {
        // Goes first, for a battle left behind by a failed test: disposing puts back the values it
        // found, which would overwrite the resets below if it came later.
        BattleSession.Current?.Dispose();
        _content.Dispose();
        Camera.main = null;
        BroadphaseHelper.WorldBounds = null;
        MathHelper.random = default;
        GameStatus.IsRunning = GameStatus.IsOver = GameStatus.IsStart = false;
        GameStatus._timeScale = 0;
    }

    // Every process-wide value a battle touches, as a value that compares whole.
    private readonly record struct Statics(
        bool Running, bool Over, bool Start, float StoredScale, float ClockScale, int Holds,
        GameCollision? Collision, AABB? Bounds, uint Random, Camera? Camera, int[] ChunkIds,
        int Contents, int Materials, int PooledObjects, int PooledBoxes, int ChunkLists, int CanvasCapacity,
        int Queued, int Roots, int Routines, int PauseHandlers)
    {
        /// <summary>
        /// Record equality compares the ChunkIds array by reference, so a match needs the very same
        /// array back, not just one of equal length. The stored scale is read from the field
        /// because the property reads 1 when the field is 0. The thread manager is looked up in the
        /// scene, and a missing one counts as zero pending calls.
        /// </summary>
        public static Statics Take() => new(
            GameStatus.IsRunning, GameStatus.IsOver, GameStatus.IsStart, GameStatus._timeScale, FrameTime.timeScale, FrameTime.holdCount,
            GameCollision.Instance, BroadphaseHelper.WorldBounds, MathHelper.random.state, Camera.main, BroadphaseHelper.ChunkCached,
            FrameContentMgr.Instance.ContentCount, FrameContentMgr.Instance.MaterialCount, SceneObjectPool.Shared.Count,
            ObjectPool<AABB>.Shared.Count, ChunkListPool.Kept.Lists, CanvasPass.capacity,
            Scene.FindObjectOfType<ThreadManager>()?.PendingCount ?? 0, Scene.rootCount, FrameLoop.routineCount,
            EventBus.HandlerCount(BattleEventCore.OnGamePause));
    }

    // A small battle that fills what a real one fills: bodies in chunks, pooled scene objects, a delayed
    // call still waiting, work queued for the main thread, a pause, double speed and a camera.
    private sealed class Crowd(List<string> log) : IBattleRules
    {
        /// <summary>
        /// Runs at the end of Build, when worlds, entities and camera exist, so a test can make
        /// start-up fail at its fullest point.
        /// </summary>
        public Action<BattleSession>? AfterBuild;

        public void ConfigureLayers(GameCollision table)
        {
            // Records what is already in place when layers are configured: the collision table is
            // published and the bounds are set, but the main world does not exist yet.
            log.Add($"layers: table {ReferenceEquals(GameCollision.Instance, table)}, bounds {BroadphaseHelper.WorldBounds?.Max.x}, worlds {BattleSession.Current!.Main is not null}");
            GameCollision.GetCollisionLayer("Body").SetCollision("Body").AddEventLayer("Body").AddEnterEventListener(Touched);
        }

        public void Build(BattleSession battle)
        {
            // The seed state shows that the random generator is seeded before the game builds
            // anything, and the status that the game is not yet running.
            log.Add($"build: seed state {MathHelper.random.state}, world {battle.Main.name}, events {battle.Events.name}, status {GameStatus.IsRunning}");
            var world = battle.Main.Inner!;
            // Marker stands last, and its Init only logs, which reveals when the session
            // initialises the group.
            battle.AddStepGroup(new SystemGroup(world).Add(new Physic2DSystem(new Physic2DSettings())).Add(new DeleteEntitySystem()).Add(new Marker(log)));
            // Lays 40 circles in 8 columns and 5 rows, 0.3 apart; i = 11 lands at (0.9, 0.3).
            for (var i = 0; i < 40; i++)
            {
                var e = world.NewEntity();
                world.GetPool<TransformComponent>().Add(e).position = new Float2((i % 8) * 0.3f, (i / 8) * 0.3f);
                ref var c = ref world.GetPool<ColliderComponent>().Add(e);
                c.ColliderType = ColliderType.Circle;
                c.Size = new Float2(0.25f, 0.25f);
                world.GetPool<RigBodyComponent>().Add(e).Mass = 1f;
                ref var so = ref world.GetPool<SceneObjectComponent>().Add(e);
                so.sceneObject = SceneObjectPool.Shared.Pop("Unit");
                // Marks the object for return to the pool when its entity is deleted, which the
                // pooled object count relies on.
                so.usePool = true;
            }

            // A wall over more cells than the cell-id scratch array starts with.
            var wall = world.NewEntity();
            world.GetPool<TransformComponent>().Add(wall);
            ref var w = ref world.GetPool<ColliderComponent>().Add(wall);
            w.ColliderType = ColliderType.Rect;
            w.Size = new Float2(5f, 5f);
            world.GetPool<RigBodyComponent>().Add(wall).Mass = 0f;

            Camera.main = new Camera("Battle");
            AfterBuild?.Invoke(battle);
        }

        /// <summary>
        /// Logs whether the main world is still usable when the game is told of the ending.
        /// </summary>
        public void Ending(BattleSession battle) => log.Add($"ending: worlds {battle.Main.Inner is not null}");

        private void Touched(int a, int b, string layer, ref CollisionHelper.ContactInfo contact)
        {
        }
    }

    private sealed class Marker(List<string> log) : IInitSystem
    {
        public void Init(SystemGroup systems) => log.Add($"init: status {GameStatus.IsRunning}");
    }

    /// <summary>
    /// The layer name must match the one Crowd configures.
    /// </summary>
    private static BattleOptions Options(uint seed = 9) => new()
    {
        Seed = seed,
        BoundsMin = new Float2(-10, -10),
        BoundsMax = new Float2(10, 10),
        Layers = ["Body"],
        InitializePlatform = false,
    };

    /// <summary>
    /// Takes a snapshot, runs a battle that disturbs every kind of shared state, disposes it, and
    /// expects an equal snapshot. Afterwards it lets enough time pass to show that no delayed work
    /// outlives the battle.
    /// </summary>
    [Fact]
    public void ABattle_LeavesEveryProcessWideValueAsItFoundIt()
    {
        // Values of a game that was running before, so that putting back is told apart from resetting.
        MathHelper.random = new XorShift32(77);
        BroadphaseHelper.WorldBounds = new AABB { Min = new Float2(-1, -1), Max = new Float2(1, 1) };
        Camera.main = new Camera("Menu");

        // A small scratch array of cell ids, as a fresh process has, so that the battle's growing it shows
        // whichever tests ran before in this process.
        BroadphaseHelper.ChunkCached = new int[64];
        // Accessed before the snapshot, so that anything its first use sets up is already part of
        // the starting state.
        _ = ThreadManager.Instance;
        var before = Statics.Take();
        var delayed = 0;

        var battle = new BattleSession(Options(), new Crowd(_log));
        // Never falls due during the battle: 30 frames of 1/60 s at double speed make only about
        // one second.
        battle.After(5f, () => delayed++);
        GameStatus.TimeScale = 2f;
        // Queued from another thread and joined, so the call is certainly in the queue before the
        // first step. The check on Queued below needs it to be still waiting.
        var worker = new Thread(() => ThreadManager.Instance.MainThread(() => delayed++));
        worker.Start();
        worker.Join();
        for (var i = 0; i < 30; i++)
        {
            FrameTime.Advance(1f / 60);
            battle.Step();
            if (i == 10)
            {
                // Half the crowd goes, its scene objects and boxes back to their pools.
                for (var e = 0; e < 20; e++)
                {
                    battle.Main.Delete(e);
                }
            }
        }

        battle.Pause(true);
        var during = Statics.Take();
        // Guards against an empty success: if the battle had not filled the pools, lists and
        // queue, equal snapshots at the end would prove nothing.
        Assert.True(during.PooledObjects > 0 && during.PooledBoxes > 0 && during.ChunkLists > 0 && during.Queued > 0, during.ToString());
        Assert.True(during.ChunkIds.Length > before.ChunkIds.Length);
        Assert.NotEqual(before, during);

        battle.Dispose();

        Assert.Equal(before, Statics.Take());
        Assert.Null(BattleSession.Current);
        // 400 frames of 1/60 s are about 6.7 seconds, past the 5 second delay, so a surviving call
        // would have raised the counter.
        Tick(400, 1f / 60);
        Assert.Equal(0, delayed);
    }

    /// <summary>
    /// Each stage logs the state it sees, so the expected list checks both the order of the stages
    /// and what is ready at each one.
    /// </summary>
    [Fact]
    public void StartUp_RunsInTheOrderTheBattleCoreExpects_AndTearDownAsksTheGameFirst()
    {
        var starts = 0;
        EventBus.Subscribe(BattleEventCore.OnGameStart, Started);
        try
        {
            // Seed 0 appears in the log as state 1. A xorshift generator with state 0 would
            // produce nothing but zeros.
            using (var battle = new BattleSession(Options(seed: 0), new Crowd(_log)))
            {
                Assert.Same(battle, BattleSession.Current);
                Assert.True(GameStatus.IsRunning && GameStatus.IsStart);
                Assert.Equal(1, starts);
            }

            Assert.Equal(
            [
                "layers: table True, bounds 10, worlds False",
                "build: seed state 1, world mainWorld, events eventWolrd, status False",
                "init: status False",
                "status at start: True, started False",
                "ending: worlds True",
            ], _log);
        }
        finally
        {
            // The event bus is shared by the process, so the handler must go even when an
            // assertion fails, or later tests would still call it.
            EventBus.Unsubscribe(BattleEventCore.OnGameStart, Started);
        }

        void Started()
        {
            starts++;
            // At the start event the game is already running but not yet marked as started; the
            // flag is true only once the constructor has returned.
            _log.Add($"status at start: {GameStatus.IsRunning}, started {GameStatus.IsStart}");
        }
    }

    /// <summary>
    /// The build throws after it has made worlds, pooled objects and a camera, so equal snapshots
    /// show that a half-finished start is undone. The original exception must come through
    /// unwrapped.
    /// </summary>
    [Fact]
    public void AFailingStartUp_LeavesNoTrace_AndASecondBattleWaitsForTheFirst()
    {
        var before = Statics.Take();
        var rules = new Crowd(_log) { AfterBuild = _ => throw new InvalidOperationException("the game's build failed") };

        var e = Assert.Throws<InvalidOperationException>(() => new BattleSession(Options(), rules));
        Assert.Equal("the game's build failed", e.Message);
        Assert.Equal(before, Statics.Take());
        Assert.Null(BattleSession.Current);

        // The failed start must not block this one. While it lives, a further battle is refused
        // with a message that says what to do.
        using var first = new BattleSession(Options(), new Crowd(_log));
        var twice = Assert.Throws<InvalidOperationException>(() => new BattleSession(Options(), new Crowd(_log)));
        Assert.Contains("dispose it before starting the next", twice.Message);
    }

    /// <summary>
    /// The first row has its minimum beyond its maximum and the second has zero width. The y range
    /// is valid in both, so x alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, "BoundsMin")]
    [InlineData(0f, 0f, "BoundsMin")]
    public void BoundsWithoutAnArea_AreRefused_NamingTheSetting(float minX, float maxX, string named)
    {
        var options = Options() with { BoundsMin = new Float2(minX, -1), BoundsMax = new Float2(maxX, 1) };
        var e = Assert.Throws<ArgumentException>(() => new BattleSession(options, new Crowd(_log)));
        Assert.Contains(named, e.Message);
        Assert.Null(BattleSession.Current);
    }
}
