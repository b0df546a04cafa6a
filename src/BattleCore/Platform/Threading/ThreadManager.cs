using System.Collections;
using BattleCore.Engine.Scene;

namespace GameThreading;

/// <summary>
/// The one place where work of other threads, delayed calls and per-frame callbacks of plain objects reach the
/// main thread. Its late step calls the registered <see cref="IUpdate"/> objects, then drains the queue that
/// other threads fill, in queue order. Routines started on it (queued work, delayed calls, those other code
/// starts) stop when it is destroyed; work still queued then never runs. First access must be on the main thread.
/// The queue is the only state shared with other threads: <see cref="MainThread(IEnumerator)"/>,
/// <see cref="MainThread(Action)"/>, <see cref="DealyCall"/> and <see cref="IsMainThread"/> may be called from
/// any thread; the rest is main thread only.
/// </summary>
public sealed class ThreadManager : SingleMono<ThreadManager>
{
    private readonly Queue<Action?> mainThreadDispatcherQueue = new();
    private readonly object mainThreadDispatcherQueueLocker = new();

    // Constructed by the singleton base, which refuses to do so off the main thread.
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private readonly List<IUpdate?> listUpdate = new();
    private ITask? childThreadTask;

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

        lock (mainThreadDispatcherQueueLocker)
        {
            mainThreadDispatcherQueue.Enqueue(() => StartRoutine(action));
        }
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

        MainThread(ActionWrapper(action));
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

    /// <summary>Work waiting in the queue; for tests and diagnostics.</summary>
    internal int QueuedCount
    {
        get
        {
            lock (mainThreadDispatcherQueueLocker)
            {
                return mainThreadDispatcherQueue.Count;
            }
        }
    }

    /// <summary>
    /// The late step: every registered <see cref="IUpdate"/>, the count read again before each, so one added
    /// during the walk runs this frame; then the queue, one callable at a time taken under the lock and called
    /// with it released, so work queued meanwhile runs in the same drain. An error ends the step and leaves the
    /// rest of the queue for the next frame.
    /// </summary>
    protected override void LateUpdate()
    {
        for (var i = 0; i < listUpdate.Count; i++)
        {
            listUpdate[i]?.Update();
        }

        while (true)
        {
            Action? next;
            lock (mainThreadDispatcherQueueLocker)
            {
                if (!mainThreadDispatcherQueue.TryDequeue(out next))
                {
                    return;
                }
            }

            next?.Invoke();
        }
    }

    /// <summary>Drops work still queued (it would run in a battle it was not meant for); main thread.</summary>
    internal void ClearQueue()
    {
        lock (mainThreadDispatcherQueueLocker)
        {
            mainThreadDispatcherQueue.Clear();
        }
    }

    // Runs the action in the routine's first step, the one that starting runs at once.
    private static IEnumerator ActionWrapper(Action action)
    {
        action();
        yield return null;
    }

    private static IEnumerator DealyCallWarp(float delayTime, Action? action)
    {
        yield return new WaitForSeconds(delayTime);
        action?.Invoke();
    }
}
