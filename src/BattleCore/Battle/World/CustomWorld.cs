using BattleCore.Engine.Ecs;

namespace GameSystems;

/// <summary>A named entity world with the entity and component operations the game logic uses. Main thread only.</summary>
public class CustomWorld
{
    public readonly string name;
    private EntityWorld? world;

    // The filter of each singleton type, built on its first lookup, so later lookups allocate nothing.
    private readonly Dictionary<Type, EntityFilter> _singletons = new();

    /// <summary>A world named <paramref name="name"/> whose tables start at the sizes of <paramref name="config"/>.</summary>
    public CustomWorld(string name, ref WorldConfig config)
    {
        this.name = name;
        world = new EntityWorld(config);
    }

    /// <summary>A world named <paramref name="name"/> with <see cref="WorldConfig.Default"/> sizes.</summary>
    public CustomWorld(string name)
    {
        this.name = name;
        world = new EntityWorld(WorldConfig.Default);
    }

    /// <summary>The world itself, for binding system groups; null after <see cref="Destroy"/>.</summary>
    public EntityWorld? Inner => world;

    /// <summary>Deletes every entity that still has components (highest id first, reset hooks run), then drops the world.</summary>
    public void Destroy()
    {
        world?.Destroy();
        world = null;
        _singletons.Clear();
    }

    /// <summary>A new entity without components; throws once the world is destroyed.</summary>
    public int NewEntity() => World.NewEntity();

    /// <summary>Deletes the entity now; an entity already deleted is left alone.</summary>
    public void Delete(int e) => World.DelEntity(e);

    /// <summary>A handle for keeping the entity past the frame: dead once the entity is deleted, even if its id is reused.</summary>
    public EntityHandle GetHandle(int e) => World.GetHandle(e);

    /// <summary>Makes an entity and adds a T to it, returned by reference into the pool.</summary>
    public ref T NewComponentEntity<T>()
        where T : struct
    {
        var w = World;
        var e = w.NewEntity();
        return ref w.GetPool<T>().Add(e);
    }

    /// <summary>Makes an entity, stores its id in <paramref name="e"/> and adds a T to it, returned by reference.</summary>
    public ref T NewComponentEntity<T>(ref int e)
        where T : struct
    {
        var w = World;
        e = w.NewEntity();
        return ref w.GetPool<T>().Add(e);
    }

    /// <summary>Adds a T to entity <paramref name="e"/>; throws when it is deleted or already has one.</summary>
    public ref T NewComponent<T>(int e)
        where T : struct => ref World.GetPool<T>().Add(e);

    /// <summary>The T of entity <paramref name="e"/> by reference into the pool; throws when the entity is deleted or has no T.</summary>
    public ref T GetComponent<T>(int e)
        where T : struct
    {
        var w = World;
        if (!w.IsEntityAlive(e))
        {
            ThrowDeleted<T>(e);
        }

        return ref w.GetPool<T>().Get(e);
    }

    /// <summary>Copies the entity's T into <paramref name="t"/>; false, leaving it untouched, when there is none.</summary>
    public bool TryGetComponent<T>(int e, ref T t)
        where T : struct
    {
        var pool = World.GetPool<T>();
        if (!pool.Has(e))
        {
            return false;
        }

        t = pool.Get(e);
        return true;
    }

    /// <summary>The entity's T by reference, adding one first when it has none.</summary>
    public ref T GetOrNewComponent<T>(int e)
        where T : struct
    {
        var pool = World.GetPool<T>();
        if (pool.Has(e))
        {
            return ref pool.Get(e);
        }

        return ref pool.Add(e);
    }

    /// <summary>The T of the one entity of this world that carries a T, made on first use.</summary>
    public ref T GetOrNewSingletonComponent<T>()
        where T : struct
    {
        var w = World;
        if (!_singletons.TryGetValue(typeof(T), out var filter))
        {
            filter = w.Filter().With<T>().Build();
            _singletons.Add(typeof(T), filter);
        }

        var pool = w.GetPool<T>();
        if (filter.Count > 0)
        {
            return ref pool.Get(filter.RawEntities[0]);
        }

        return ref pool.Add(w.NewEntity());
    }

    private EntityWorld World => world ?? throw new InvalidOperationException(
        $"The world '{name}' was destroyed; its entities and components can no longer be used.");

    private static void ThrowDeleted<T>(int e) =>
        throw new InvalidOperationException($"Entity {e} does not exist, so it has no {typeof(T).Name}.");
}
