namespace BattleCore.Engine.Jobs;

/// <summary>
/// Per-index work of a parallel job. Implement it on a struct: the scheduler is generic over the job type,
/// so <see cref="Execute"/> is called directly (and inlined), never through the interface.
/// </summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
