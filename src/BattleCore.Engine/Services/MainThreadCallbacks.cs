using System.Collections;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Services;

/// <summary>
/// The one queue of work for the main thread. Any thread posts to it: the host's client libraries their
/// answers, the battle core's dispatcher its callables and routine starts. The main thread drains it once a
/// frame, after the behaviours' per-frame updates: the dispatcher drains it at the end of its late step, after
/// its per-frame callbacks, and the frame loop drains it after every late update when nothing did, so posted
/// work never waits for a dispatcher to exist. Work posted for an owner runs only while the owner lives; a
/// scene clear or the owner's destruction drops it with one log line. The drain takes what is queued under
/// <see cref="SyncRoot"/>, all at once, and runs it in order with the lock released, so running work may post
/// more, which the same drain takes next; taking a batch instead of one item per lock leaves the lock free
/// for the posting threads. Posting allocates nothing once the queue has grown.
/// </summary>
public static class MainThreadCallbacks
{
    /// <summary>The lock every access to the queue holds.</summary>
    public static readonly object SyncRoot = new();

    // Posted items, guarded by SyncRoot; swapped with the empty batch queue when a drain takes them.
    private static Queue<Entry> _pending = new(256);

    // The batch a drain is running; main thread only.
    private static Queue<Entry> _taken = new(256);
    private static bool _draining;

    // _pending's count, written under the lock and read without it: a drain that finds nothing posted leaves
    // the lock alone, so a main thread draining often never holds up the posting threads.
    private static volatile int _posted;

    // Set by a drain or a claim, cleared as each tick begins: the frame loop drains only a frame nobody claimed.
    private static bool _claimed;

    /// <summary>Work posted and not yet run or dropped.</summary>
    public static int pendingCount
    {
        get
        {
            lock (SyncRoot)
            {
                return _pending.Count + _taken.Count;
            }
        }
    }

    /// <summary>Queues <paramref name="callback"/> for the main thread; any thread.</summary>
    public static void Post(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Enqueue(new Entry(callback, null, null));
    }

    /// <summary>Queues <paramref name="callback"/> to run on the main thread while <paramref name="owner"/> lives; any thread.</summary>
    public static void Post(Action callback, SceneComponent owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(owner);
        Enqueue(new Entry(callback, null, owner));
    }

    /// <summary>Queues a call of <paramref name="callback"/> with <paramref name="state"/> while <paramref name="owner"/> lives; any thread.</summary>
    public static void Post(Action<object?> callback, object? state, SceneComponent owner)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(owner);
        Enqueue(new Entry(callback, state, owner));
    }

    /// <summary>Queues the start of <paramref name="routine"/> on <paramref name="host"/>, which the drain runs while the host lives; any thread.</summary>
    public static void StartOn(Behaviour host, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(routine);
        Enqueue(new Entry(routine, null, host));
    }

    /// <summary>
    /// Runs every posted item, also those posted meanwhile, in posting order; main thread. An error of an item
    /// ends the drain and leaves the rest for the next one. Returns how many ran.
    /// </summary>
    public static int Drain()
    {
        // Called from inside a drained item it does nothing: the drain running takes what that item posts.
        if (_draining)
        {
            return 0;
        }

        _claimed = true;
        if (_posted == 0)
        {
            return 0;
        }

        _draining = true;
        var ran = 0;
        var dropped = 0;
        SceneComponent? droppedOwner = null;
        try
        {
            while (true)
            {
                lock (SyncRoot)
                {
                    if (_pending.Count == 0)
                    {
                        return ran;
                    }

                    (_pending, _taken) = (_taken, _pending);
                    _posted = 0;
                }

                while (_taken.TryDequeue(out var next))
                {
                    if (next.Owner is { IsAlive: false })
                    {
                        dropped++;
                        droppedOwner = next.Owner;
                        continue;
                    }

                    ran++;
                    switch (next.Work)
                    {
                        case Action action:
                            action();
                            break;
                        case Action<object?> withState:
                            withState(next.State);
                            break;
                        default:
                            ((Behaviour)next.Owner!).StartRoutine((IEnumerator)next.Work);
                            break;
                    }
                }
            }
        }
        finally
        {
            _draining = false;

            // After an error the rest of the batch goes back in front of what was posted meanwhile.
            if (_taken.Count > 0)
            {
                lock (SyncRoot)
                {
                    while (_pending.TryDequeue(out var later))
                    {
                        _taken.Enqueue(later);
                    }

                    (_pending, _taken) = (_taken, _pending);
                    _posted = _pending.Count;
                }
            }

            if (dropped > 0)
            {
                ReportDropped(dropped, droppedOwner!, "was destroyed before they could run");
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
        lock (SyncRoot)
        {
            _pending.Clear();
            _taken.Clear();
            _posted = 0;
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

    /// <summary>Drops the items whose owners a scene clear destroyed, so the queue keeps none of them alive.</summary>
    internal static void DropOrphans()
    {
        var dropped = 0;
        SceneComponent? owner = null;
        lock (SyncRoot)
        {
            DropOrphans(_taken, ref dropped, ref owner);
            DropOrphans(_pending, ref dropped, ref owner);
            _posted = _pending.Count;
        }

        if (dropped > 0)
        {
            ReportDropped(dropped, owner!, "went with the scene clear");
        }
    }

    private static void DropOrphans(Queue<Entry> queue, ref int dropped, ref SceneComponent? owner)
    {
        var n = queue.Count;
        for (var i = 0; i < n; i++)
        {
            var e = queue.Dequeue();
            if (e.Owner is { IsAlive: false })
            {
                dropped++;
                owner = e.Owner;
            }
            else
            {
                queue.Enqueue(e);
            }
        }
    }

    private static void Enqueue(in Entry entry)
    {
        lock (SyncRoot)
        {
            _pending.Enqueue(entry);
            _posted = _pending.Count;
        }
    }

    private static void ReportDropped(int count, SceneComponent owner, string why) =>
        Log.Warning($"{count} main-thread callbacks queued for {owner.GetType().Name} on '{owner.sceneObject.name}' were dropped: it {why}.");

    // Work is an Action, an Action<object?> with its State, or a routine started on Owner.
    private readonly record struct Entry(object Work, object? State, SceneComponent? Owner);
}
