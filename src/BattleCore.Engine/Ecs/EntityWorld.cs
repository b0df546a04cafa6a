using System.Runtime.CompilerServices;
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Ecs;

/// <summary>
/// Entities (int ids from 0, recycled), one component pool per type created on first use, and filters.
/// An id freed while any walk of the world is open is handed out again only after the last walk ends, so a
/// walk never meets a newcomer under the id of an entity it was due to visit. Main thread only: structural
/// changes (adds, removals, deletions) may not run while a job reads the pools.
/// </summary>
public sealed class EntityWorld
{
    private readonly WorldConfig _config;
    private readonly Dictionary<Type, IComponentPool> _poolsByType;
    private readonly List<IComponentPool> _pools;
    private readonly Dictionary<FilterKey, EntityFilter> _filtersByKey;
    private readonly List<EntityFilter> _filters;

    // Per pool id: the filters that include it and those that exclude it.
    private List<EntityFilter>[] _includedBy;
    private List<EntityFilter>[] _excludedBy;

    private EntityState[] _entities;
    private int _entityCount;
    private GrowableBuffer<int> _recycled;

    // Ids freed while a walk was open; they join the recycled ids when the last walk ends.
    private GrowableBuffer<int> _freedInWalk;
    private int _openWalks;

    /// <summary>A world whose tables start at the sizes of <paramref name="config"/>; they grow past them.</summary>
    public EntityWorld(in WorldConfig config)
    {
        _config = config.Normalized();
        _poolsByType = new Dictionary<Type, IComponentPool>(_config.Pools);
        _pools = new List<IComponentPool>(_config.Pools);
        _filtersByKey = new Dictionary<FilterKey, EntityFilter>(_config.Filters);
        _filters = new List<EntityFilter>(_config.Filters);
        _includedBy = new List<EntityFilter>[_config.Pools];
        _excludedBy = new List<EntityFilter>[_config.Pools];
        _entities = new EntityState[_config.Entities];
        _recycled = new GrowableBuffer<int>(_config.RecycledEntities);
        _freedInWalk = new GrowableBuffer<int>(16);
        IsAlive = true;
    }

    /// <summary>A world whose tables start at <see cref="WorldConfig.Default"/> sizes.</summary>
    public EntityWorld()
        : this(WorldConfig.Default)
    {
    }

    /// <summary>False once <see cref="Destroy"/> has run.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>One past the highest entity id ever handed out.</summary>
    public int EntityCapacity => _entityCount;

    /// <summary>Length of the entity table: every id handed out lies below it.</summary>
    internal int EntityTableLength => _entities.Length;

    /// <summary>Number of live entities.</summary>
    public int AliveCount => _entityCount - _recycled.Count - _freedInWalk.Count;

    /// <summary>Number of pools created so far.</summary>
    public int PoolCount => _pools.Count;

    internal IReadOnlyList<IComponentPool> Pools => _pools;

    /// <summary>Counts every component added or removed, so a walk can tell its tables are still the ones it read.</summary>
    internal int Changes { get; private set; }

    /// <summary>A live entity without components: a recycled id when one is free, else the next new id; throws once the world is destroyed.</summary>
    public int NewEntity()
    {
        ThrowIfDestroyed();
        int entity;
        if (_recycled.Count > 0)
        {
            entity = _recycled.Pop();
        }
        else
        {
            entity = _entityCount++;
            if (entity == _entities.Length)
            {
                Array.Resize(ref _entities, _entities.Length * 2);
            }
        }

        _entities[entity].Alive = true;
        _entities[entity].ComponentCount = 0;
        return entity;
    }

    // Inlined also into the cold paths of walks: a call there would make the JIT keep the walker's values in memory.
    /// <summary>False for an id never handed out, a deleted one, or one being deleted.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsEntityAlive(int entity) => (uint)entity < (uint)_entityCount && _entities[entity].Alive;

    /// <summary>A handle to the live entity that stays dead once the entity is deleted, even when the id is reused.</summary>
    public EntityHandle GetHandle(int entity)
    {
        ThrowIfDestroyed();
        if (!IsEntityAlive(entity))
        {
            throw new InvalidOperationException($"Entity {entity} does not exist, so it has no handle.");
        }

        return new EntityHandle(this, entity, _entities[entity].Generation);
    }

    /// <summary>True while the entity lives and its slot still has the given generation.</summary>
    internal bool IsCurrent(int entity, int generation) =>
        IsAlive && IsEntityAlive(entity) && _entities[entity].Generation == generation;

    /// <summary>Number of components the entity has now.</summary>
    public int ComponentCount(int entity) => IsEntityAlive(entity) ? _entities[entity].ComponentCount : 0;

    /// <summary>
    /// Deletes the entity: its components are removed pool by pool in pool-creation order (each running its
    /// reset hook), then its id is recycled. Deleting a deleted entity does nothing.
    /// </summary>
    public void DelEntity(int entity)
    {
        ThrowIfDestroyed();
        if (!IsEntityAlive(entity))
        {
            return;
        }

        // Marked dead first, so a removal callback that deletes it again, or adds to it, is refused; the new
        // generation turns every handle to it stale.
        _entities[entity].Alive = false;
        _entities[entity].Generation++;

        // It leaves every filter before any component goes, so no removal callback finds it in one, and
        // removals in an order that matches an exclusion cannot bring it back in.
        LeaveFilters(entity);
        Exception? failure = null;
        for (var i = 0; i < _pools.Count && _entities[entity].ComponentCount > 0; i++)
        {
            var pool = _pools[i];
            if (!pool.Has(entity))
            {
                continue;
            }

            // A failing removal callback must not leave a half-deleted entity behind: finish, then rethrow.
            try
            {
                pool.Del(entity);
            }
            catch (Exception ex)
            {
                failure ??= ex;
            }
        }

        _entities[entity].ComponentCount = 0;
        if (_openWalks > 0)
        {
            _freedInWalk.Add(entity);
        }
        else
        {
            _recycled.Add(entity);
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    /// <summary>The pool of component type T, created on first use; throws once the world is destroyed.</summary>
    public ComponentPool<T> GetPool<T>()
        where T : struct
    {
        ThrowIfDestroyed();
        if (_poolsByType.TryGetValue(typeof(T), out var existing))
        {
            return (ComponentPool<T>)existing;
        }

        if (_pools.Count == MaxPools)
        {
            throw new InvalidOperationException(
                $"Cannot create a pool for {typeof(T).Name}: the world already has {MaxPools} component pools, the most it holds.");
        }

        var pool = new ComponentPool<T>(this, _pools.Count, _config.PoolDenseSize, _config.PoolRecycledSize, _config.ReservePoolsOnFirstAdd);
        _poolsByType.Add(typeof(T), pool);
        _pools.Add(pool);
        if (pool.Id >= _includedBy.Length)
        {
            Array.Resize(ref _includedBy, _includedBy.Length * 2);
            Array.Resize(ref _excludedBy, _excludedBy.Length * 2);
        }

        return pool;
    }

    /// <summary>Starts a filter description: <c>world.Filter().With&lt;A&gt;().Without&lt;B&gt;().Build()</c>.</summary>
    public FilterBuilder Filter()
    {
        ThrowIfDestroyed();
        return new FilterBuilder(this);
    }

    /// <summary>Most component pools (component types) one world holds.</summary>
    public const int MaxPools = ushort.MaxValue;

    /// <summary>Passes <see cref="Destroy"/> makes over the entities before it gives up on callbacks that keep creating.</summary>
    public const int MaxDestroyPasses = 32;

    /// <summary>
    /// Deletes every entity that still has components, from the highest id down to 0 (reset hooks run),
    /// then empties all pools and filters. The world cannot be used afterwards. Entities that removal callbacks
    /// make meanwhile (loot of a dying enemy) are deleted in further passes, so their hooks run too; when they
    /// still come after <see cref="MaxDestroyPasses"/> passes the world is emptied anyway and the error says so.
    /// </summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        var passes = 0;
        var left = -1;
        while ((left = FirstWithComponents()) >= 0 && passes < MaxDestroyPasses)
        {
            passes++;
            for (var e = _entityCount - 1; e >= 0; e--)
            {
                if (_entities[e].Alive && _entities[e].ComponentCount > 0)
                {
                    DelEntity(e);
                }
            }
        }

        var stillLive = left >= 0 ? CountWithComponents() : 0;
        foreach (var pool in _pools)
        {
            pool.Clear();
        }

        foreach (var filter in _filters)
        {
            filter.ClearAll();
        }

        IsAlive = false;
        if (left >= 0)
        {
            throw new InvalidOperationException(
                $"Destroying the entity world did not finish: after {MaxDestroyPasses} passes removal callbacks were still creating entities " +
                $"({stillLive} left, the first is entity {left}); they were wiped without their reset hooks. A removal callback must not make a new entity each time it runs.");
        }
    }

    private int FirstWithComponents()
    {
        for (var e = 0; e < _entityCount; e++)
        {
            if (_entities[e].Alive && _entities[e].ComponentCount > 0)
            {
                return e;
            }
        }

        return -1;
    }

    private int CountWithComponents()
    {
        var n = 0;
        for (var e = 0; e < _entityCount; e++)
        {
            n += _entities[e].Alive && _entities[e].ComponentCount > 0 ? 1 : 0;
        }

        return n;
    }

    /// <summary>A walk of one of this world's filters began.</summary>
    internal void WalkStarted() => _openWalks++;

    /// <summary>A walk ended; after the last one, the ids freed meanwhile may be handed out again.</summary>
    internal void WalkEnded()
    {
        if (--_openWalks == 0 && _freedInWalk.Count > 0)
        {
            for (var i = 0; i < _freedInWalk.Count; i++)
            {
                _recycled.Add(_freedInWalk[i]);
            }

            _freedInWalk.Clear();
        }
    }

    internal EntityFilter GetOrCreateFilter(int[] include, int[] exclude, int capacity)
    {
        var key = new FilterKey(include, exclude);
        if (_filtersByKey.TryGetValue(key, out var existing))
        {
            return existing;
        }

        var filter = new EntityFilter(this, include, exclude, capacity, _config.ReservePoolsOnFirstAdd);
        _filtersByKey.Add(key, filter);
        _filters.Add(filter);
        foreach (var id in include)
        {
            (_includedBy[id] ??= new List<EntityFilter>()).Add(filter);
        }

        foreach (var id in exclude)
        {
            (_excludedBy[id] ??= new List<EntityFilter>()).Add(filter);
        }

        for (var e = 0; e < _entityCount; e++)
        {
            if (_entities[e].Alive && Matches(filter, e))
            {
                filter.SetMember(e, true);
            }
        }

        return filter;
    }

    internal void OnComponentAdded(int entity, int poolId)
    {
        Changes++;
        _entities[entity].ComponentCount++;
        UpdateFilters(entity, poolId);
    }

    internal void OnComponentRemoved(int entity, int poolId)
    {
        Changes++;
        _entities[entity].ComponentCount--;

        // A dying entity already left its filters and never joins one.
        if (_entities[entity].Alive)
        {
            UpdateFilters(entity, poolId);
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("The entity world was destroyed; create a new one.");
        }
    }

    private void LeaveFilters(int entity)
    {
        // A member has every included type, so the filters including its pools are all it can be in.
        for (var p = 0; p < _pools.Count; p++)
        {
            var included = _includedBy[p];
            if (included is null || !_pools[p].Has(entity))
            {
                continue;
            }

            for (var i = 0; i < included.Count; i++)
            {
                included[i].SetMember(entity, false);
            }
        }
    }

    private void UpdateFilters(int entity, int poolId)
    {
        var included = _includedBy[poolId];
        if (included is not null)
        {
            for (var i = 0; i < included.Count; i++)
            {
                var f = included[i];
                f.SetMember(entity, Matches(f, entity));
            }
        }

        var excluded = _excludedBy[poolId];
        if (excluded is not null)
        {
            for (var i = 0; i < excluded.Count; i++)
            {
                var f = excluded[i];
                f.SetMember(entity, Matches(f, entity));
            }
        }
    }

    private bool Matches(EntityFilter filter, int entity)
    {
        var include = filter.Include;
        for (var i = 0; i < include.Length; i++)
        {
            if (!_pools[include[i]].Has(entity))
            {
                return false;
            }
        }

        var exclude = filter.Exclude;
        for (var i = 0; i < exclude.Length; i++)
        {
            if (_pools[exclude[i]].Has(entity))
            {
                return false;
            }
        }

        return true;
    }

    private struct EntityState
    {
        public bool Alive;

        // An entity holds at most one component per pool, and a world has at most MaxPools pools: two bytes, so
        // the state is 8 bytes an entity.
        public ushort ComponentCount;

        // Bumped on every deletion, so handles can tell a reused id from the entity they were made for.
        public int Generation;
    }
}
