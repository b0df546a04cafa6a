namespace GameThreading;

/// <summary>Makes tasks of work callables; nothing starts until the task's <see cref="ITask.Start"/>.</summary>
public interface IThread
{
    /// <summary>A task of work without a value, not yet started.</summary>
    ITask Task(Action task);

    /// <summary>A task of work whose value goes to the completion callback, not yet started.</summary>
    ITask Task(Func<object?> task);
}
