namespace BattleCore.Engine.Jobs;

/// <summary>Settings of a <see cref="JobScheduler"/>.</summary>
public sealed record JobSchedulerSettings
{
    /// <summary>Worker threads the scheduler owns; 0 runs every job on the calling thread.</summary>
    public int WorkerCount { get; init; } = Environment.ProcessorCount;

    /// <summary>
    /// A run whose measured cost (the job type's time per index from earlier runs, times the index count)
    /// is below this many microseconds runs on the calling thread alone: waking workers and waiting for
    /// them costs more than such a run saves. 0 shares every run of more than one chunk. The default is where
    /// sharing stopped losing on a busy machine: a shared run also leaves the job's data in the other cores'
    /// caches, which the next run alone pays for.
    /// </summary>
    public double InlineBelowMicroseconds { get; init; } = 100.0;

    /// <summary>Prefix of the worker threads' names, followed by their number.</summary>
    public string ThreadName { get; init; } = "Job worker";
}
