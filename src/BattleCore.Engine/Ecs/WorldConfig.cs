namespace BattleCore.Engine.Ecs;

/// <summary>Starting sizes of a world's tables; they grow as they fill, so none of them is a limit.</summary>
public struct WorldConfig
{
    /// <summary>Starting size of every table that is given as 0 or less.</summary>
    public const int DefaultCapacity = 512;

    /// <summary>Starting length of the entity table; 0 or less takes <see cref="DefaultCapacity"/>.</summary>
    public int Entities;
    /// <summary>Starting room for freed entity ids; 0 or less takes <see cref="DefaultCapacity"/>.</summary>
    public int RecycledEntities;
    /// <summary>Starting room for component pools (one per component type); 0 or less takes <see cref="DefaultCapacity"/>.</summary>
    public int Pools;
    /// <summary>Starting room for filters; 0 or less takes <see cref="DefaultCapacity"/>.</summary>
    public int Filters;
    /// <summary>
    /// Starting number of component slots in each pool (made with the pool, or at its first add with
    /// <see cref="ReservePoolsOnFirstAdd"/>); 1 or less takes <see cref="DefaultCapacity"/>.
    /// </summary>
    public int PoolDenseSize;
    /// <summary>Starting room for freed slots in each pool; 0 or less takes <see cref="DefaultCapacity"/>.</summary>
    public int PoolRecycledSize;

    /// <summary>
    /// When set, a pool makes its component and slot tables, and a filter its membership tables, only when the first
    /// entity joins, so pools of types that are only excluded or not used in this battle keep next to nothing (at
    /// <see cref="PoolDenseSize"/> and a large entity table, several bytes an entity each). The first add then
    /// allocates in whatever frame it comes; off (the default), everything is made with the pool, before the battle.
    /// </summary>
    public bool ReservePoolsOnFirstAdd;

    /// <summary>Every table at <see cref="DefaultCapacity"/>.</summary>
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
        ReservePoolsOnFirstAdd = ReservePoolsOnFirstAdd,
    };
}
