using System.Collections;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;

namespace GameThreading;

/// <summary>
/// The one place where work of other threads, delayed calls and per-frame callbacks of plain objects reach the
/// main thread. Its late step calls the registered <see cref="IUpdate"/> objects, then drains the main-thread
/// queue that other threads fill, in queue order. That queue is the engine's one queue
/// (<see cref="MainThreadCallbacks"/>), shared with the host's client libraries, and this is its face for the
/// game. Routines started on it (queued work, delayed calls, those other code starts) stop when it is
/// destroyed; work still queued for it then never runs. It is made on the main thread only: the one a host
/// bound, or before that the thread that started the program. The queue is the only state shared with other
/// threads: <see cref="MainThread(IEnumerator)"/>, <see cref="MainThread(Action)"/>, <see cref="DealyCall"/> and
/// <see cref="IsMainThread"/> may be called from any thread; the rest is main thread only.
/// </summary>
public sealed class ThreadManager : SingleMono<ThreadManager>
{
    // No queue or queue lock of its own: the work goes to the engine's lock-free MainThreadCallbacks, where
    // posting workers never wait for each other or for the drain. Constructed by the singleton base, which
    // refuses to do so off the main thread.
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<IUpdate?> listUpdate = new();
    private ITask? childThreadTask;

    /// <summary>True on the thread that made this manager. Any thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Starts <paramref name="action"/> as a routine here: at once on the main thread, else in the next late step.</summary>
    public void MainThread(IEnumerator? action)
    {
        if (action == null)
        {
            return;
        }

        if (IsMainThread)
        {
            StartRoutine(action);
            return;
        }

        MainThreadCallbacks.StartOn(this, action);
    }

    /// <summary>Calls <paramref name="action"/> at once on the main thread; from another thread, in the next late step.</summary>
    public void MainThread(Action? action)
    {
        if (action == null)
        {
            return;
        }

        if (IsMainThread)
        {
            action();
            return;
        }

        // A routine that only calls the action in the first step, the one starting runs at once, and ends in the
        // next would add nothing but an object per call: the drain calls the action itself, in the same place.
        MainThreadCallbacks.Post(action, this);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="value"/> as <see cref="MainThread(Action)"/> would call an action; without a closure per call.</summary>
    internal void MainThread(Action<object?> callback, object? value)
    {
        if (IsMainThread)
        {
            callback(value);
            return;
        }

        MainThreadCallbacks.Post(callback, value, this);
    }

    /// <summary>Calls <paramref name="callback"/> with <paramref name="error"/> as <see cref="MainThread(Action)"/> would call an action; without a closure per call.</summary>
    internal void MainThread(Action<Exception> callback, Exception error)
    {
        if (IsMainThread)
        {
            callback(error);
            return;
        }

        MainThreadCallbacks.Post(callback, error, this);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once <paramref name="delayTime"/> seconds of scaled game time have passed,
    /// counted from now on the main thread, from the next late step on another thread.
    /// </summary>
    public void DealyCall(float delayTime, Action? action) => MainThread(DealyCallWarp(delayTime, action));

    /// <summary>Runs <paramref name="action"/> on a worker thread; only the first call with an action ever starts one.</summary>
    public void ChildThread(Action? action)
    {
        if (action == null || childThreadTask != null)
        {
            return;
        }

        childThreadTask = new ThreadRuner().Task(action);
        childThreadTask.Start();
    }

    /// <summary>Calls <paramref name="updateObj"/> every frame from the next late step on; once, however often it is added.</summary>
    public void AddUpdate(IUpdate? updateObj)
    {
        if (!listUpdate.Contains(updateObj))
        {
            listUpdate.Add(updateObj);
        }
    }

    /// <summary>Stops calling <paramref name="updateObj"/>; one that is not registered changes nothing.</summary>
    public void RemoveUpdate(IUpdate? updateObj) => listUpdate.Remove(updateObj);

    /// <summary>Work waiting in the main-thread queue; for tests and diagnostics.</summary>
    internal int PendingCount => MainThreadCallbacks.pendingCount;

    /// <summary>The one child task, once <see cref="ChildThread"/> started it; for tests.</summary>
    internal ITask? ChildThreadTask => childThreadTask;

    /// <summary>
    /// The late step: every registered <see cref="IUpdate"/>, the count read again before each, so one added
    /// during the walk runs this frame; then the queue, one item at a time, so work queued meanwhile runs in
    /// the same drain. An error ends the step and leaves the rest of the queue for the next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        // Claimed first: when a callback below fails, the queue waits for the next frame, not for the frame loop.
        MainThreadCallbacks.ClaimThisFrame();
        for (var i = 0; i < listUpdate.Count; i++)
        {
            listUpdate[i]?.Update();
        }

        MainThreadCallbacks.Drain();
    }

    /// <summary>Drops work still queued (it would run in a battle it was not meant for); main thread.</summary>
    internal void ClearQueue() => MainThreadCallbacks.Clear();

    private static IEnumerator DealyCallWarp(float delayTime, Action? action)
    {
        yield return new WaitForSeconds(delayTime);
        action?.Invoke();
    }
}
