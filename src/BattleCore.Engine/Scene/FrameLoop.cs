using BattleCore.Engine.Services;

namespace BattleCore.Engine.Scene;

/// <summary>
/// The host's frame, in this order:
/// <list type="number">
/// <item>the clock advances (<see cref="FrameTime"/>);</item>
/// <item>behaviours get their start (once, before their first update) and update calls;</item>
/// <item>routines waiting a frame or for scaled seconds resume;</item>
/// <item>the game's update step, <see cref="GameUpdate"/>: the game runs its system groups and queues its draws;</item>
/// <item>behaviours get their late update (the main-thread dispatcher drains the main-thread queue here, so it sees the frame's game state);</item>
/// <item>the main-thread queue (<see cref="MainThreadCallbacks"/>) is drained, when no dispatcher drained it this frame;</item>
/// <item>routines waiting for the end of the frame resume;</item>
/// <item>the frame is presented, <see cref="FramePresented"/>.</item>
/// </list>
/// Behaviours are called in creation order; one added during a tick is first called in the next. Objects,
/// behaviours and routines removed during a tick stop being called at once, and their slots are dropped at the
/// tick's end, so a hook may clear the scene. An error of a behaviour hook or a routine is logged and the frame
/// goes on; an error of the game's update step or the present ends the tick and reaches the host.
/// Allocation-free once warm. Main thread only.
/// </summary>
public static class FrameLoop
{
    private static readonly List<Routine> Routines = new(64);
    private static bool _ticking;
    private static bool _endOfFrame;

    private enum Hook
    {
        Start,
        Update,
        LateUpdate,
    }

    /// <summary>The game's update step: after routines, before late update. The game runs its system groups here.</summary>
    public static event Action? GameUpdate;

    /// <summary>Raised last in every tick; the backend draws the frame here.</summary>
    public static event Action? FramePresented;

    /// <summary>True from the clock's advance to the end of the present.</summary>
    public static bool IsTicking => _ticking;

    /// <summary>Routines started and not yet finished or stopped.</summary>
    public static int routineCount
    {
        get
        {
            var n = 0;
            foreach (var r in Routines)
            {
                n += r.IsDone ? 0 : 1;
            }

            return n;
        }
    }

    /// <summary>Runs one frame in the order above, advancing the clock by <paramref name="unscaledDelta"/> seconds; binds the calling thread as the main thread, and throws when called from inside a tick.</summary>
    public static void Tick(float unscaledDelta)
    {
        if (_ticking)
        {
            throw new InvalidOperationException("FrameLoop.Tick was called from inside a tick.");
        }

        HostMode.BindMainThread();
        _ticking = true;
        try
        {
            FrameTime.Advance(unscaledDelta);
            MainThreadCallbacks.BeginFrame();
            Scene.Compact();
            CompactRoutines();

            // Read once: the list only grows during the tick, and new behaviours wait for the next one.
            var count = Scene.behaviourCount;
            for (var i = 0; i < count; i++)
            {
                var b = Scene.GetBehaviour(i);
                if (!b.started && b.running)
                {
                    b.started = true;
                    Call(b, Hook.Start);
                }

                if (b.running)
                {
                    Call(b, Hook.Update);
                }
            }

            StepRoutines(endOfFrame: false);
            GameUpdate?.Invoke();

            for (var i = 0; i < count; i++)
            {
                var b = Scene.GetBehaviour(i);
                if (b.running)
                {
                    Call(b, Hook.LateUpdate);
                }
            }

            DrainQueue();
            StepRoutines(endOfFrame: true);
            FramePresented?.Invoke();
        }
        finally
        {
            _ticking = false;
            _endOfFrame = false;
            Scene.Compact();
            CompactRoutines();
        }
    }

    /// <summary>Drops every <see cref="GameUpdate"/> and <see cref="FramePresented"/> handler; for a new session and for tests.</summary>
    public static void ClearHandlers()
    {
        GameUpdate = null;
        FramePresented = null;
    }

    internal static void Start(Routine r)
    {
        // Listed before its first step, so a stop of its owner during that step finds it.
        Routines.Add(r);
        r.Step(_endOfFrame);
        if (r.IsDone && Routines[^1] == r)
        {
            Routines.RemoveAt(Routines.Count - 1);
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        for (var i = 0; i < Routines.Count && owner.routinesRunning > 0; i++)
        {
            var r = Routines[i];
            if (r.owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal static void ClearRoutines()
    {
        foreach (var r in Routines)
        {
            r.Stop();
        }

        // During a tick a routine pass may be walking the list; the tick's end drops the stopped ones.
        if (!_ticking)
        {
            Routines.Clear();
        }
    }

    private static void StepRoutines(bool endOfFrame)
    {
        _endOfFrame = endOfFrame;
        // Routines started during this pass already ran their first step.
        var count = Routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = Routines[i];
            if (r.IsDone)
            {
                continue;
            }

            if (!r.owner.IsAlive || !r.owner.sceneObject.activeInHierarchy)
            {
                r.Stop();
                continue;
            }

            if (r.IsDue(endOfFrame))
            {
                r.Step(endOfFrame);
            }
        }
    }

    private static void CompactRoutines()
    {
        var kept = 0;
        for (var i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (!r.IsDone)
            {
                Routines[kept++] = r;
            }
        }

        Routines.RemoveRange(kept, Routines.Count - kept);
    }

    // Like a behaviour's hook: a failing item is logged, the rest wait for the next frame, the frame goes on.
    private static void DrainQueue()
    {
        try
        {
            MainThreadCallbacks.DrainUnlessClaimed();
        }
        catch (Exception ex)
        {
            Log.Error($"A main-thread callback failed: {ex}");
        }
    }

    // One call site for the three hooks, so a failing behaviour is logged and the frame goes on.
    private static void Call(Behaviour b, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Start:
                    b.InvokeStart();
                    break;
                case Hook.Update:
                    b.InvokeUpdate();
                    break;
                default:
                    b.InvokeLateUpdate();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name} on '{b.sceneObject.name}' failed in {hook}: {ex}");
        }
    }
}
