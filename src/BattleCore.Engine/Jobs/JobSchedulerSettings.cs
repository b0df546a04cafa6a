namespace BattleCore.Engine.Jobs;

/// <summary>Settings of a <see cref="JobScheduler"/>.</summary>
public sealed record JobSchedulerSettings
{
    /// <summary>Worker threads the scheduler owns; 0 runs every job on the calling thread.</summary>
    public int WorkerCount { get; init; } = Environment.ProcessorCount;

    /// <summary>Prefix of the worker threads' names, followed by their number.</summary>
    public string ThreadName { get; init; } = "Job worker";
}
