namespace BattleCore.Engine.Ecs;

/// <summary>
/// Systems on a default world (plus optional named worlds). Init steps run in the order of addition, run
/// steps in the order of addition every frame, destroy steps in the reverse order. Main thread only.
/// </summary>
public sealed class SystemGroup
{
    private readonly EntityWorld _defaultWorld;
    private readonly Dictionary<string, EntityWorld> _worlds = new(StringComparer.Ordinal);
    private readonly List<ISystem> _systems = new();
    private IRunSystem[] _runSystems = Array.Empty<IRunSystem>();
    private bool _initialized;

    /// <summary>A group whose systems read <paramref name="defaultWorld"/> through <see cref="GetWorld"/> with no name.</summary>
    public SystemGroup(EntityWorld defaultWorld)
    {
        ArgumentNullException.ThrowIfNull(defaultWorld);
        _defaultWorld = defaultWorld;
    }

    /// <summary>The systems in the order of addition; empty after <see cref="Destroy"/>.</summary>
    public IReadOnlyList<ISystem> Systems => _systems;

    /// <summary>Makes <paramref name="world"/> reachable by <paramref name="name"/>; a name given twice keeps the last world.</summary>
    public SystemGroup AddWorld(EntityWorld world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        _worlds[name] = world;
        return this;
    }

    /// <summary>The named world, or the default world for null; fails for an unknown name.</summary>
    public EntityWorld GetWorld(string? name = null)
    {
        if (name is null)
        {
            return _defaultWorld;
        }

        return _worlds.TryGetValue(name, out var w)
            ? w
            : throw new KeyNotFoundException($"No world named '{name}' was added to this system group.");
    }

    /// <summary>Appends a system; throws after <see cref="Init"/>.</summary>
    public SystemGroup Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_initialized)
        {
            throw new InvalidOperationException($"Cannot add {system.GetType().Name} after Init.");
        }

        _systems.Add(system);
        return this;
    }

    /// <summary>Runs every init step in the order of addition; throws when called twice without <see cref="Destroy"/>.</summary>
    public void Init()
    {
        if (_initialized)
        {
            throw new InvalidOperationException("The system group is already initialised.");
        }

        _initialized = true;
        var runs = new List<IRunSystem>();
        foreach (var s in _systems)
        {
            if (s is IRunSystem r)
            {
                runs.Add(r);
            }
        }

        _runSystems = runs.ToArray();
        foreach (var s in _systems)
        {
            (s as IInitSystem)?.Init(this);
        }
    }

    /// <summary>Runs every run step in the order of addition; allocation-free.</summary>
    public void Run()
    {
        var runs = _runSystems;
        for (var i = 0; i < runs.Length; i++)
        {
            runs[i].Run(this);
        }
    }

    /// <summary>Runs every destroy step in reverse order and empties the group, which may then be filled again.</summary>
    public void Destroy()
    {
        for (var i = _systems.Count - 1; i >= 0; i--)
        {
            (_systems[i] as IDestroySystem)?.Destroy(this);
        }

        _runSystems = Array.Empty<IRunSystem>();
        _systems.Clear();
        _initialized = false;
    }
}
