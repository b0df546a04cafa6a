namespace GameThreading;

/// <summary>The handle of a started task.</summary>
public interface ITaskHandler
{
    /// <summary>Drops the task while it still waits for its delay; work already handed to a worker runs on.</summary>
    void Cancel();
}
