using BattleCore.Engine.Services;

namespace BattleCore.Engine.Scene;

/// <summary>
/// The host's frame: advance the clock, update behaviours, step routines, late-update behaviours,
/// step end-of-frame routines, then present. Behaviours are called in creation order; one added
/// during a frame is first called in the next. Allocation-free once warm. Main thread only.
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

    /// <summary>Raised last in every tick; the backend draws the frame here.</summary>
    public static event Action? FramePresented;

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

    public static void Tick(float unscaledDelta)
    {
        if (_ticking)
        {
            throw new InvalidOperationException("FrameLoop.Tick was called from inside a tick.");
        }

        _ticking = true;
        try
        {
            FrameTime.Advance(unscaledDelta);
            Scene.Compact();
            CompactRoutines();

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

            for (var i = 0; i < count; i++)
            {
                var b = Scene.GetBehaviour(i);
                if (b.running)
                {
                    Call(b, Hook.LateUpdate);
                }
            }

            StepRoutines(endOfFrame: true);
        }
        finally
        {
            _ticking = false;
            _endOfFrame = false;
        }

        FramePresented?.Invoke();
    }

    /// <summary>Drops every <see cref="FramePresented"/> handler; for a new session and for tests.</summary>
    public static void ClearPresentedHandlers() => FramePresented = null;

    internal static void Start(Routine r)
    {
        r.Step(_endOfFrame);
        if (!r.IsDone)
        {
            Routines.Add(r);
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (var r in Routines)
        {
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

        Routines.Clear();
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
