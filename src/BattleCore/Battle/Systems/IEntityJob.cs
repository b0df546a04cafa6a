using BattleCore.Engine.Jobs;

namespace GameSystems;

/// <summary>
/// A parallel job over the entities of a filter and two component pools. <see cref="Init"/> receives views
/// of the live storage (nothing is copied), so writes through them land in the pools.
/// </summary>
public interface IEntityJob<T1, T2> : IJobParallelFor
    where T1 : struct
    where T2 : struct
{
    /// <summary>
    /// Stores the views: the filter's entities (the first count entries), then per component type its
    /// components and its entity-to-slot index (the component of entity e is pool[indices[e]]).
    /// </summary>
    void Init(int[] entities, T1[] pool1, int[] indices1, T2[] pool2, int[] indices2);
}
