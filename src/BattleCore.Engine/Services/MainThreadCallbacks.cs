using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Services;

/// <summary>
/// Brings the answers of the host's client libraries back to the main thread: a client posts from any
/// thread, and a pump behaviour on the persistent scene object "ServiceCallbacks" runs the posted
/// callbacks in its late update, in posting order.
/// </summary>
public static class MainThreadCallbacks
{
    public const string PumpObjectName = "ServiceCallbacks";

    private static readonly object Gate = new();
    private static readonly Queue<Action> Pending = new();
    private static CallbackPump? _pump;

    /// <summary>Callbacks posted and not yet run.</summary>
    public static int pendingCount
    {
        get
        {
            lock (Gate)
            {
                return Pending.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="callback"/> for the main thread; any thread.</summary>
    public static void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (Gate)
        {
            Pending.Enqueue(callback);
        }
    }

    /// <summary>Makes sure the pump exists; main thread, before starting work that will post.</summary>
    public static void EnsurePump()
    {
        if (_pump is { IsAlive: true } && _pump.sceneObject.IsAlive)
        {
            return;
        }

        var host = new SceneObject(PumpObjectName);
        host.DontDestroyOnLoad();
        _pump = host.AddComponent<CallbackPump>();
    }

    /// <summary>Runs every posted callback, also those posted meanwhile; main thread. Returns how many ran.</summary>
    public static int Drain()
    {
        var ran = 0;
        while (true)
        {
            Action next;
            lock (Gate)
            {
                if (!Pending.TryDequeue(out next!))
                {
                    return ran;
                }
            }

            ran++;
            next();
        }
    }

    /// <summary>Drops every pending callback; for a new session and for tests.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Pending.Clear();
        }
    }

    private sealed class CallbackPump : Behaviour
    {
        protected override void LateUpdate() => Drain();
    }
}
