namespace GameThreading;

/// <summary>Makes tasks of work callables; nothing starts until the task's <see cref="ITask.Start"/>.</summary>
public interface IThread
{
    ITask Task(Action task);

    ITask Task(Func<object?> task);
}
