using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using BroadPhasePhysic2D;
using GameContent;
using GameDefine;
using GameEvents;
using GameThreading;
using Orvel;

namespace GameSystems;

/// <summary>
/// One battle, from start-up to tear-down, in the order the battle core expects: the registries (render
/// layers, then frame contents), the world bounds, the collision layer table with the game's masks and
/// listeners, the seeded generator, the platform services (once per process); then the two worlds, the
/// game's systems and opening entities, the groups' init steps, the battle status and the start event.
/// The process-wide names (<see cref="GameStatus"/>, <see cref="GameCollision.Instance"/>,
/// <see cref="BroadphaseHelper.WorldBounds"/>, <see cref="MathHelper.random"/>, <see cref="Camera.main"/>,
/// the cell-id scratch array <see cref="BroadphaseHelper.ChunkCached"/>) are
/// what the current battle set. <see cref="Dispose"/> takes it all down in reverse and leaves nothing behind:
/// each of those is back at the value it had before, the registries are released, and the pools and buffers
/// a battle fills (scene objects, bounding boxes, chunk lists, canvas elements, the dispatcher's queue) are
/// emptied, so the next battle plays as it would in a fresh process. Main thread only; one battle at a time.
/// </summary>
public sealed class BattleSession : IDisposable
{
    /// <summary>The name of the hold a paused battle puts on the game clock.</summary>
    public const string PauseHold = "battle paused";

    private static BattleSession? s_current;
    private static bool s_platformReady;

    private readonly IBattleRules _rules;
    private readonly List<SystemGroup> _stepGroups = new(4);
    private readonly List<SystemGroup> _frameGroups = new(2);
    private readonly List<SystemGroup> _owned = new(6);
    private readonly Prior _prior;
    private GameStatus? _status;
    private BattleRoutines? _routines;
    private int _initialized;
    private bool _disposed;

    /// <summary>Validates <paramref name="options"/> and starts the battle on the calling thread, which becomes the main thread; throws <see cref="InvalidOperationException"/> while another battle is under way.</summary>
    public BattleSession(BattleOptions options, IBattleRules rules)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(rules);
        options.Validate();
        if (s_current is { } running)
        {
            throw new InvalidOperationException(
                $"A battle of seed {running.Options.Seed} is still under way; dispose it before starting the next (the battle's statics are process-wide).");
        }

        // The game starts on the thread that will run its frames; the dispatcher it creates belongs to it.
        HostMode.BindMainThread();
        Options = options;
        _rules = rules;
        _prior = Prior.Take();
        s_current = this;
        try
        {
            Start();
        }
        catch
        {
            // The start-up's own error is the one to report; tear-down errors after it would hide it.
            try
            {
                Dispose();
            }
            catch (Exception)
            {
            }

            throw;
        }
    }

    /// <summary>The battle under way, or null.</summary>
    public static BattleSession? Current => s_current;

    public BattleOptions Options { get; }

    /// <summary>The main battle world, "mainWorld".</summary>
    public CustomWorld Main { get; private set; } = null!;

    /// <summary>The second world, "eventWolrd", named for events.</summary>
    public CustomWorld Events { get; private set; } = null!;

    /// <summary>The collision layer table of this battle.</summary>
    public GameCollision Collision { get; private set; } = null!;

    /// <summary>Fixed steps run since the start.</summary>
    public long StepsRun { get; private set; }

    /// <summary>Seconds of battle time since the start: the sum of <see cref="GameStatus.DeltaTime"/> over the steps.</summary>
    public double Time { get; private set; }

    /// <summary>True while <see cref="Pause"/> holds the battle.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="seconds"/> of battle time have passed on the game
    /// clock (at the battle's speed, standing still while it is held); a call still waiting when the battle
    /// ends never runs. Main thread only.
    /// </summary>
    public void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        ThrowIfDisposed();
        _routines ??= new SceneObject("BattleRoutines").AddComponent<BattleRoutines>();
        _routines.After(seconds, action);
    }

    /// <summary>Adds a group that runs once every step (<see cref="Step"/>); its init and destroy steps are the battle's.</summary>
    public SystemGroup AddStepGroup(SystemGroup group) => Own(group, _stepGroups);

    /// <summary>Adds a group that runs once every displayed frame (<see cref="Draw"/>), such as the draw systems.</summary>
    public SystemGroup AddFrameGroup(SystemGroup group) => Own(group, _frameGroups);

    /// <summary>Runs the steps the game clock owes this frame (<see cref="FrameTime.stepCount"/>); returns how many.</summary>
    public int Update()
    {
        var steps = FrameTime.stepCount;
        for (var i = 0; i < steps; i++)
        {
            Step();
        }

        return steps;
    }

    /// <summary>Runs one step of every step group, in the order they were added.</summary>
    public void Step()
    {
        ThrowIfDisposed();
        foreach (var g in _stepGroups)
        {
            g.Run();
        }

        Time += GameStatus.DeltaTime;
        StepsRun++;
    }

    /// <summary>Runs every frame group once, in the order they were added.</summary>
    public void Draw()
    {
        ThrowIfDisposed();
        foreach (var g in _frameGroups)
        {
            g.Run();
        }
    }

    /// <summary>
    /// Pauses or resumes: the pause or resume event for the battle status, and this battle's own hold on the
    /// game clock, so delayed calls and animations stand still too. Other holds (a service's screen) are left alone.
    /// </summary>
    public void Pause(bool paused)
    {
        ThrowIfDisposed();
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        EventBus.Send(paused ? BattleEventCore.OnGamePause : BattleEventCore.OnGameResume);
        if (paused)
        {
            FrameTime.Hold(PauseHold);
        }
        else
        {
            FrameTime.Release(PauseHold);
        }
    }

    /// <summary>Calls the rules' ending, then tears the battle down in reverse start-up order, running every step even when one throws, and rethrows what failed; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            if (Main is not null)
            {
                _rules.Ending(this);
            }
        }
        finally
        {
            TearDown();
        }
    }

    private void Start()
    {
        RenderLayerMgr.Instance.Active();
        FrameContentMgr.Instance.Active();
        BroadphaseHelper.WorldBounds = new AABB { Min = Options.BoundsMin, Max = Options.BoundsMax };
        var names = new string[Options.Layers.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = Options.Layers[i];
        }

        Collision = new GameCollision(names);
        _rules.ConfigureLayers(Collision);
        MathHelper.random = new XorShift32(Options.Seed == 0 ? 1u : Options.Seed);
        if (Options.InitializePlatform && !s_platformReady)
        {
            s_platformReady = true;
            PlatformManager.Instance.Initialize();
        }

        var main = Options.MainWorld;
        var events = Options.EventWorld;
        Main = new CustomWorld(WorlDefine.Main, ref main);
        Events = new CustomWorld(WorlDefine.Event, ref events);
        _rules.Build(this);
        foreach (var g in _owned)
        {
            g.Init();
            _initialized++;
        }

        _status = new GameStatus();
        EventBus.Send(BattleEventCore.OnGameStart);
        GameStatus.IsStart = true;
    }

    private void TearDown()
    {
        // Reverse of start-up: what was made last goes first, and every step runs even when one fails.
        var errors = new List<Exception>();
        Try(errors, () =>
        {
            if (IsPaused)
            {
                FrameTime.Release(PauseHold);
                IsPaused = false;
            }
        });
        // Only groups whose init step ran have anything for their destroy step to undo.
        for (var i = _initialized - 1; i >= 0; i--)
        {
            Try(errors, _owned[i].Destroy);
        }

        if (_status is { } status)
        {
            Try(errors, () => EventBus.Send(BattleEventCore.OnGameDestroy));
            Try(errors, status.Release);
        }

        Try(errors, () =>
        {
            _routines?.StopAllRoutines();
            _routines?.sceneObject.Destroy();
        });
        Try(errors, () => Main?.Destroy());
        Try(errors, () => Events?.Destroy());
        Try(errors, () => FrameContentMgr.Instance.Release());
        Try(errors, () => RenderLayerMgr.Instance.Release());
        Try(errors, ClearPools);
        _prior.Restore();
        s_current = null;
        if (errors.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(errors[0]).Throw();
        }

        if (errors.Count > 1)
        {
            throw new AggregateException("The battle's tear-down failed in several steps; each ran regardless.", errors);
        }
    }

    // What a battle leaves in the process-wide pools would otherwise be handed to the next battle.
    private static void ClearPools()
    {
        SceneObjectPool.Shared.Clear();
        ObjectPool<AABB>.Shared.Clear();
        ObjectPool<AABB>.Shared.ResetCounters();
        ChunkListPool.Clear();
        CanvasPass.Reset();
        if (Scene.FindObjectOfType<ThreadManager>() is { } dispatcher)
        {
            dispatcher.ClearQueue();
        }
    }

    private static void Try(List<Exception> errors, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            errors.Add(e);
        }
    }

    private SystemGroup Own(SystemGroup group, List<SystemGroup> list)
    {
        ArgumentNullException.ThrowIfNull(group);
        ThrowIfDisposed();
        if (_status is not null)
        {
            throw new InvalidOperationException("Add the battle's system groups in IBattleRules.Build, before the battle starts; their init steps run at start-up.");
        }

        list.Add(group);
        _owned.Add(group);
        return group;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    // The process-wide values a battle sets, as they were before it, to be put back at the end.
    private readonly struct Prior
    {
        private readonly bool _isRunning;
        private readonly bool _isOver;
        private readonly bool _isStart;
        private readonly float _timeScale;
        private readonly float _clockScale;
        private readonly GameCollision? _collision;
        private readonly AABB? _bounds;
        private readonly XorShift32 _random;
        private readonly Camera? _camera;
        private readonly int[] _chunkIds;

        private Prior(bool isRunning, bool isOver, bool isStart, float timeScale, float clockScale, GameCollision? collision, AABB? bounds, XorShift32 random, Camera? camera, int[] chunkIds)
        {
            _chunkIds = chunkIds;
            _isRunning = isRunning;
            _isOver = isOver;
            _isStart = isStart;
            _timeScale = timeScale;
            _clockScale = clockScale;
            _collision = collision;
            _bounds = bounds;
            _random = random;
            _camera = camera;
        }

        public static Prior Take()
        {
            // The scale as written, not as a hold makes it read, so a hold on before the battle stays harmless.
            var scale = FrameTime.runScale;
            return new Prior(GameStatus.IsRunning, GameStatus.IsOver, GameStatus.IsStart, GameStatus._timeScale, scale,
                GameCollision.Instance, BroadphaseHelper.WorldBounds, MathHelper.random, Camera.main, BroadphaseHelper.ChunkCached);
        }

        public void Restore()
        {
            GameStatus.IsRunning = _isRunning;
            GameStatus.IsOver = _isOver;
            GameStatus.IsStart = _isStart;
            GameStatus._timeScale = _timeScale;
            FrameTime.timeScale = _clockScale;
            GameCollision.Instance = _collision;
            BroadphaseHelper.WorldBounds = _bounds;
            MathHelper.random = _random;
            Camera.main = _camera;

            // A big body grows the shared cell-id scratch array; the next battle starts with the one before.
            BroadphaseHelper.ChunkCached = _chunkIds;
        }
    }
}
