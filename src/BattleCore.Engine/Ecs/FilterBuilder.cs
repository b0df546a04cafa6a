namespace BattleCore.Engine.Ecs;

/// <summary>Collects the included and excluded component types of a filter. Not for per-frame use.</summary>
public sealed class FilterBuilder
{
    private readonly EntityWorld _world;
    private readonly List<int> _include = new(4);
    private readonly List<int> _exclude = new(2);

    internal FilterBuilder(EntityWorld world) => _world = world;

    /// <summary>Entities must have a T; throws when T is already in this filter.</summary>
    public FilterBuilder With<T>()
        where T : struct
    {
        var id = _world.GetPool<T>().Id;
        if (_include.Contains(id) || _exclude.Contains(id))
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already part of this filter.");
        }

        _include.Add(id);
        return this;
    }

    /// <summary>Entities must not have a T; throws when T is already in this filter.</summary>
    public FilterBuilder Without<T>()
        where T : struct
    {
        var id = _world.GetPool<T>().Id;
        if (_include.Contains(id) || _exclude.Contains(id))
        {
            throw new InvalidOperationException($"{typeof(T).Name} is already part of this filter.");
        }

        _exclude.Add(id);
        return this;
    }

    /// <summary>The filter for this mask; equal masks share one filter.</summary>
    public EntityFilter Build(int capacity = 512)
    {
        if (_include.Count == 0)
        {
            throw new InvalidOperationException("A filter needs at least one included component type.");
        }

        var include = _include.ToArray();
        var exclude = _exclude.ToArray();
        Array.Sort(include);
        Array.Sort(exclude);
        return _world.GetOrCreateFilter(include, exclude, capacity);
    }
}
