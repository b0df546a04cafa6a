using BattleCore.Engine.Jobs;

namespace GameSystems.Physic2D;

/// <summary>Settings of a <see cref="Physic2DSystem"/>.</summary>
public sealed record Physic2DSettings
{
    /// <summary>Most cells one body's box may cover; a larger box is kept out of the chunks, with a warning, while it is that large.</summary>
    public int MaxCellsPerBody { get; init; } = 4096;

    /// <summary>
    /// Bodies the battle expects at its height: Init makes their chunk storage, boxes and pair buffers, so a crowd
    /// forming later allocates none. 0 reserves nothing and storage grows as it is needed. The answers are the same.
    /// </summary>
    public int ExpectedBodies { get; init; }

    /// <summary>
    /// Runs the phases whose work is independent (integration, box and cell computation, the per-chunk sweep) on
    /// this scheduler's workers; null runs everything on the calling thread. The results are the same either way.
    /// </summary>
    public JobScheduler? Scheduler { get; init; }
}
