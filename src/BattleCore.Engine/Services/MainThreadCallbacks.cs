using System.Collections;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Services;

/// <summary>
/// The one queue of work for the main thread. Any thread posts to it: the host's client libraries their
/// answers, the battle core's dispatcher its callables and routine starts. The main thread drains it once a
/// frame, after the behaviours' per-frame updates: the dispatcher drains it at the end of its late step, after
/// its per-frame callbacks, and the frame loop drains it after every late update when nothing did, so posted
/// work never waits for a dispatcher to exist. Work posted for an owner runs only while the owner lives; once
/// the owner is destroyed (with its object or by a scene clear) the drain drops it with one log line. Items
/// run one at a time in posting order, so running work may post more, which the same drain runs. Posting takes
/// no lock (<see cref="MainThreadQueue"/>): posting threads never wait for each other or for the drain, which
/// under a shared lock made a round trip more than twice as slow. Posting and draining allocate nothing once the
/// queue has grown to its peak.
/// </summary>
public static class MainThreadCallbacks
{
    private static readonly MainThreadQueue Pending = new();

    // Set by a drain or a claim, cleared as each tick begins: the frame loop drains only a frame nobody claimed.
    private static bool _claimed;

    /// <summary>Work posted and not yet run or dropped.</summary>
    public static int pendingCount => Pending.Count;

    /// <summary>Queues <paramref name="callback"/> for the main thread; any thread.</summary>
    public static void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Pending.Add(callback, null, null);
    }

    /// <summary>Queues <paramref name="callback"/> to run on the main thread while <paramref name="owner"/> lives; any thread.</summary>
    public static void Post(Action callback, SceneComponent owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(owner);
        Pending.Add(callback, null, owner);
    }

    /// <summary>
    /// Queues a call of <paramref name="callback"/> with <paramref name="value"/> to run on the main thread while
    /// <paramref name="owner"/> lives; any thread. The value travels in the queue, so no closure is made per call.
    /// </summary>
    public static void Post(Action<object?> callback, object? value, SceneComponent owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(owner);
        Pending.Add(callback, value, owner);
    }

    /// <summary>Queues a call of <paramref name="callback"/> with <paramref name="error"/> to run on the main thread while <paramref name="owner"/> lives; any thread.</summary>
    public static void Post(Action<Exception> callback, Exception error, SceneComponent owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(owner);
        Pending.Add(callback, error, owner);
    }

    /// <summary>Queues the start of <paramref name="routine"/> on <paramref name="host"/>, which the drain runs while the host lives; any thread.</summary>
    public static void StartOn(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(routine);
        Pending.Add(routine, null, host);
    }

    /// <summary>
    /// Runs every posted item, also those posted meanwhile, in posting order; main thread. An error of an item
    /// ends the drain and leaves the rest, in their order, for the next one. Returns how many ran.
    /// </summary>
    public static int Drain()
    {
        _claimed = true;
        var ran = 0;
        var dropped = 0;
        SceneComponent? droppedOwner = null;
        lock (Pending.TakerLock)
        {
            try
            {
                while (Pending.TryTake(out var work, out var argument, out var owner))
                {
                    if (owner is { IsAlive: false })
                    {
                        dropped++;
                        droppedOwner = owner;
                        continue;
                    }

                    ran++;
                    if (work is Action action)
                    {
                        action();
                    }
                    else if (work is Action<object?> withValue)
                    {
                        withValue(argument);
                    }
                    else if (work is Action<Exception> withError)
                    {
                        withError((Exception)argument!);
                    }
                    else
                    {
                        ((Behaviour)owner!).StartRoutine((IEnumerator)work);
                    }
                }

                return ran;
            }
            finally
            {
                if (dropped > 0)
                {
                    Log.Warning(
                        $"{dropped} main-thread callbacks queued for {droppedOwner!.GetType().Name} on '{droppedOwner.sceneObject.name}' were dropped: " +
                        "it was destroyed (with its object, or by a scene clear) before they could run.");
                }
            }
        }
    }

    /// <summary>
    /// Tells the frame loop that the caller drains the queue in this frame's late step, so it leaves the queue
    /// alone even when the caller fails before its drain; main thread.
    /// </summary>
    public static void ClaimThisFrame() => _claimed = true;

    /// <summary>Drops every item; for a new session and for tests.</summary>
    public static void Clear()
    {
        lock (Pending.TakerLock)
        {
            while (Pending.TryTake(out _, out _, out _))
            {
            }
        }
    }

    /// <summary>A tick begins: nobody has claimed its drain yet.</summary>
    internal static void BeginFrame() => _claimed = false;

    /// <summary>The frame loop's drain, after the late updates: only when nothing drained or claimed this frame.</summary>
    internal static void DrainUnlessClaimed()
    {
        if (!_claimed)
        {
            Drain();
        }
    }
}
