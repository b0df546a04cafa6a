namespace BattleCore.Engine.Ecs;

/// <summary>
/// An entity id with the generation of its slot, for holding an entity past the frame: once the entity is
/// deleted the handle stays dead, also after its id has gone to a new entity. The default handle is dead.
/// </summary>
public readonly record struct EntityHandle
{
    private readonly EntityWorld? _world;

    internal EntityHandle(EntityWorld world, int id, int generation)
    {
        _world = world;
        Id = id;
        Generation = generation;
    }

    /// <summary>The entity id as it was when the handle was taken; 0 in the default handle.</summary>
    public int Id { get; }

    /// <summary>How many times the id's slot had been freed when the handle was taken.</summary>
    public int Generation { get; }

    /// <summary>The world the entity belongs to; null for the default handle.</summary>
    public EntityWorld? World => _world;

    /// <summary>True while the entity lives (not while it is being deleted) and its world is not destroyed.</summary>
    public bool IsAlive => _world is not null && _world.IsCurrent(Id, Generation);

    /// <summary>The entity id while <see cref="IsAlive"/>; otherwise false and -1.</summary>
    public bool TryGet(out int entity)
    {
        if (IsAlive)
        {
            entity = Id;
            return true;
        }

        entity = -1;
        return false;
    }
}
