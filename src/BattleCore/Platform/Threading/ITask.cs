namespace GameThreading;

/// <summary>A piece of background work being set up; each setter returns the task itself, so calls chain.</summary>
public interface ITask
{
    /// <summary>Seconds of game clock to wait before the work starts; 0 or less starts it at once.</summary>
    ITask Delay(float delayTime);

    /// <summary>Called on the main thread when the work ends without error.</summary>
    ITask OnComplete(Action complete);

    /// <summary>Called on the main thread with the work's value (none for work without result) when it ends without error.</summary>
    ITask OnComplete(Action<object?> completeWithResult);

    /// <summary>Called on the main thread with the error the work raised.</summary>
    ITask OnError(Action<Exception> error);

    /// <summary>Starts the task (at once, or after its delay on the game clock) and returns the handle that cancels it. Main thread only.</summary>
    ITaskHandler Start();
}
