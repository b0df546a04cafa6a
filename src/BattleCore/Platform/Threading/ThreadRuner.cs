using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;

namespace GameThreading;

/// <summary>
/// Runs tasks on the shared worker pool and hands their completion, value and error back to the main thread
/// through <see cref="ThreadManager"/>. A task with a delay waits in a list until <see cref="Update"/>, called once
/// per frame by the runner's owner, finds its time has come on the game clock: the scaled game time at the start
/// of the frame, which stands still while the time scale is 0. <see cref="AddTask"/> and <see cref="Update"/> run
/// on the main thread; <see cref="Cancel"/> may run on any thread. The list's lock is never held while work,
/// callbacks or the dispatcher's lock run. A task goes to the pool as itself, with this runner's entry point,
/// so queuing allocates nothing; the work does not inherit the starting thread's execution context.
/// </summary>
public sealed class ThreadRuner : IThread
{
    private static readonly WaitCallback Executer = ThreadExecuter;

    private readonly List<ThreadTask> taskRunner = new();
    private readonly ReaderWriterLockSlim taskRunnerLocker = new(LockRecursionPolicy.NoRecursion);

    // Tasks the scan of Update handed to the pool; main thread only, reused so a frame allocates nothing.
    private readonly List<ThreadTask> _dispatched = new();

    /// <summary>The scaled game time in seconds at the start of the current frame.</summary>
    internal static float GameClock => (float)FrameTime.time;

    /// <summary>Started tasks still waiting for their delay; for tests and diagnostics.</summary>
    internal int WaitingCount
    {
        get
        {
            taskRunnerLocker.EnterReadLock();
            try
            {
                return taskRunner.Count;
            }
            finally
            {
                taskRunnerLocker.ExitReadLock();
            }
        }
    }

    /// <summary>A task of work without a value, not yet started.</summary>
    public ITask Task(Action task) => new ThreadTask(this) { Task = task, ReturnResult = false };

    /// <summary>A task of work whose value goes to the completion callback, not yet started.</summary>
    public ITask Task(Func<object?> task) => new ThreadTask(this) { TaskWithResult = task, ReturnResult = true };

    /// <summary>Starts <paramref name="task"/>: into the waiting list when it has a delay, else onto the pool at once.</summary>
    public ITaskHandler AddTask(ThreadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        task.StartTime = GameClock;
        if (task.DelayTime > 0f)
        {
            taskRunnerLocker.EnterWriteLock();
            try
            {
                taskRunner.Add(task);
            }
            finally
            {
                taskRunnerLocker.ExitWriteLock();
            }
        }
        else
        {
            Dispatch(task);
        }

        return task;
    }

    /// <summary>Removes the first occurrence of <paramref name="task"/> from the waiting list; one not there is left alone.</summary>
    public void Cancel(ThreadTask task)
    {
        taskRunnerLocker.EnterWriteLock();
        try
        {
            taskRunner.Remove(task);
        }
        finally
        {
            taskRunnerLocker.ExitWriteLock();
        }
    }

    /// <summary>
    /// Hands every waiting task whose time has come to the pool, in list order, then takes those still listed out
    /// of the list. Tasks added or cancelled by other threads between the two phases are left as they are.
    /// </summary>
    public void Update()
    {
        taskRunnerLocker.EnterReadLock();
        try
        {
            var clock = GameClock;
            foreach (var task in taskRunner)
            {
                if (clock >= task.StartTime + task.DelayTime)
                {
                    Dispatch(task);
                    _dispatched.Add(task);
                }
            }
        }
        finally
        {
            taskRunnerLocker.ExitReadLock();
        }

        if (_dispatched.Count == 0)
        {
            return;
        }

        taskRunnerLocker.EnterWriteLock();
        try
        {
            foreach (var task in _dispatched)
            {
                taskRunner.Remove(task);
            }
        }
        finally
        {
            taskRunnerLocker.ExitWriteLock();
            _dispatched.Clear();
        }
    }

    // The task is its own pool work item: it calls back the entry point it carries, with itself as the state.
    private static void Dispatch(ThreadTask task)
    {
        task.poolEntry = Executer;
        ThreadPool.UnsafeQueueUserWorkItem(task, preferLocal: false);
    }

    // The pool's entry point: only a ThreadTask itself is run, and nothing that escapes may reach the pool.
    private static void ThreadExecuter(object? state)
    {
        try
        {
            if (state != null && state.GetType() == typeof(ThreadTask))
            {
                RunTaskThread((ThreadTask)state);
            }
            else
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "type '{0}' not supported!", state?.GetType().FullName ?? "null"));
            }
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
    }

    private static void RunTaskThread(ThreadTask task)
    {
        Exception error;
        try
        {
            object? result = null;
            if (task.ReturnResult)
            {
                var work = task.TaskWithResult ?? throw new InvalidOperationException("The task has no work: its TaskWithResult is not set.");
                result = work();
            }
            else
            {
                var work = task.Task ?? throw new InvalidOperationException("The task has no work: its Task is not set.");
                work();
            }

            // Queued in this order, so Complete runs before CompleteWithResult.
            var complete = task.Complete;
            if (complete != null)
            {
                ThreadManager.Instance.MainThread(complete);
            }

            var completeWithResult = task.CompleteWithResult;
            if (completeWithResult != null)
            {
                ThreadManager.Instance.MainThread(completeWithResult, result);
            }

            return;
        }
        catch (Exception e)
        {
            error = e;
        }

        var onError = task.Error;
        if (onError != null)
        {
            ThreadManager.Instance.MainThread(onError, error);
        }
        else
        {
            // Nobody receives the error, so one warning keeps a failed task from passing for a finished one.
            Log.Warning($"A background task failed and has no error callback: {error.GetType().FullName}: {error.Message}");
        }
    }
}
