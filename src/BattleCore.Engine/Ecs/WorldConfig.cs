namespace BattleCore.Engine.Ecs;

/// <summary>Starting sizes of a world's tables; they grow as they fill, so none of them is a limit.</summary>
public struct WorldConfig
{
    public const int DefaultCapacity = 512;

    public int Entities;
    public int RecycledEntities;
    public int Pools;
    public int Filters;
    public int PoolDenseSize;
    public int PoolRecycledSize;

    public static WorldConfig Default => new()
    {
        Entities = DefaultCapacity,
        RecycledEntities = DefaultCapacity,
        Pools = DefaultCapacity,
        Filters = DefaultCapacity,
        PoolDenseSize = DefaultCapacity,
        PoolRecycledSize = DefaultCapacity,
    };

    /// <summary>Zero or negative entries fall back to the default, so a zeroed config works.</summary>
    internal readonly WorldConfig Normalized() => new()
    {
        Entities = Entities > 0 ? Entities : DefaultCapacity,
        RecycledEntities = RecycledEntities > 0 ? RecycledEntities : DefaultCapacity,
        Pools = Pools > 0 ? Pools : DefaultCapacity,
        Filters = Filters > 0 ? Filters : DefaultCapacity,
        PoolDenseSize = PoolDenseSize > 1 ? PoolDenseSize : DefaultCapacity,
        PoolRecycledSize = PoolRecycledSize > 0 ? PoolRecycledSize : DefaultCapacity,
    };
}
