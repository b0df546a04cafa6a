namespace GameThreading;

/// <summary>
/// A task of a <see cref="ThreadRuner"/>: the work, its main-thread callbacks and its delay. The main thread sets it
/// up before <see cref="Start"/>; a worker reads it afterwards (handing it to the pool orders the two). Starting it
/// twice runs the work twice.
/// </summary>
public class ThreadTask : ITask, ITaskHandler, IThreadPoolWorkItem
{
    private readonly ThreadRuner runner;

    // The runner's pool entry point, set as the task is queued on the pool.
    internal WaitCallback? poolEntry;

    /// <summary>A task that <paramref name="runner"/> runs when started; throws <see cref="ArgumentNullException"/> on null.</summary>
    public ThreadTask(ThreadRuner runner) => this.runner = runner ?? throw new ArgumentNullException(nameof(runner));

    /// <summary>The work, when the task returns a value.</summary>
    public Func<object?>? TaskWithResult { get; set; }

    /// <summary>The work, when the task returns nothing.</summary>
    public Action? Task { get; set; }

    /// <summary>Set by <see cref="OnComplete(Action{object})"/>; called on the main thread with the work's value.</summary>
    public Action<object?>? CompleteWithResult { get; private set; }

    /// <summary>Set by <see cref="OnComplete(Action)"/>; called on the main thread after the work.</summary>
    public Action? Complete { get; private set; }

    /// <summary>Set by <see cref="OnError"/>; called on the main thread with what the work threw.</summary>
    public Action<Exception>? Error { get; private set; }

    /// <summary>True: the work is <see cref="TaskWithResult"/>; false: it is <see cref="Task"/>.</summary>
    public bool ReturnResult { get; set; }

    /// <summary>Seconds of game clock between <see cref="Start"/> and the work going to the pool.</summary>
    public float DelayTime { get; private set; }

    /// <summary>Game clock, in seconds, when the task was started.</summary>
    public float StartTime { get; set; }

    /// <inheritdoc/>
    public ITask Delay(float delayTime)
    {
        DelayTime = delayTime;
        return this;
    }

    /// <inheritdoc/>
    public ITask OnComplete(Action complete)
    {
        Complete = complete;
        return this;
    }

    /// <inheritdoc/>
    public ITask OnComplete(Action<object?> completeWithResult)
    {
        CompleteWithResult = completeWithResult;
        return this;
    }

    /// <inheritdoc/>
    public ITask OnError(Action<Exception> error)
    {
        Error = error;
        return this;
    }

    /// <summary>Hands the task to its runner: onto the pool at once, or into the waiting list when it has a delay. Main thread only.</summary>
    public ITaskHandler Start() => runner.AddTask(this);

    /// <summary>Drops the task while it waits for its delay; work already handed to a worker runs on. Any thread.</summary>
    public void Cancel() => runner.Cancel(this);

    // Queued by anything but its runner it carries no entry point, and does nothing.
    void IThreadPoolWorkItem.Execute() => poolEntry?.Invoke(this);
}
