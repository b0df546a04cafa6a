namespace BattleCore.Engine.Scene;

/// <summary>
/// A named node of the scene: a transform, an activation flag and attached components.
/// Destruction is immediate. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneComponent> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>Creates a live, active root object at the origin.</summary>
    public SceneObject(string name = "SceneObject")
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        transform = new Transform(this);
        Scene.AddRoot(this);
    }

    /// <summary>The object's name; not unique, and <see cref="Find"/> returns the first live root that has it.</summary>
    public string name { get; set; }

    /// <summary>The pool keeping this object, and the name it keeps it under; null while not kept.</summary>
    internal Framework.SceneObjectPool? keptBy { get; set; }

    internal string? keptName { get; set; }

    public Transform transform { get; }

    /// <summary>False once <see cref="Destroy"/> has run.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Kept by <see cref="Scene.Unload"/>; set by <see cref="DontDestroyOnLoad"/>.</summary>
    public bool persistent { get; private set; }

    /// <summary>The object this one hangs under; null for a root.</summary>
    public SceneObject? parent => transform.parent?.sceneObject;

    /// <summary>This object's own active flag, whatever its ancestors are; see <see cref="activeInHierarchy"/>.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                if (!t.sceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public int componentCount => _components.Count;

    /// <summary>Null-safe liveness test.</summary>
    public static bool IsLive(SceneObject? o) => o is { IsAlive: true };

    /// <summary>The first live root object with this name, in creation order; null when none.</summary>
    public static SceneObject? Find(string name) => Scene.FindRoot(name);

    /// <summary>Hangs this object under <paramref name="newParent"/> (null makes it a root).</summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true) =>
        transform.SetParent(newParent?.transform, worldPositionStays);

    /// <summary>Activates or deactivates the object; behaviours below it get their enable or disable calls.</summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActivation();
    }

    /// <summary>Marks a root object to survive <see cref="Scene.Unload"/>.</summary>
    public void DontDestroyOnLoad() => persistent = true;

    /// <summary>Attaches a new T, runs its awake call, then its enable call when the object is active; throws once the object is destroyed.</summary>
    public T AddComponent<T>() where T : SceneComponent, new()
    {
        ThrowIfDestroyed();
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        component.InvokeAwake();
        component.RefreshActivation();
        return component;
    }

    /// <summary>The first attached component assignable to T, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component assignable to T, adding one when there is none.</summary>
    public T GetOrAddComponent<T>() where T : SceneComponent, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Clears <paramref name="results"/> and fills it with every attached component assignable to T.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components)
        {
            if (c is T match)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The component at <paramref name="index"/> in the order they were added, 0 to <see cref="componentCount"/> - 1.</summary>
    public SceneComponent GetComponentAt(int index) => _components[index];

    internal void RemoveComponent(SceneComponent component) => _components.Remove(component);

    /// <summary>Destroys the children first, then this object's components, then detaches it. A second call does nothing.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        var t = transform;
        while (t.childCount > 0)
        {
            // Children detach themselves, so the last one is always at the end.
            t.GetChild(t.childCount - 1).sceneObject.Destroy();
        }

        for (var i = _components.Count - 1; i >= 0; i--)
        {
            _components[i].InvokeDestroy();
        }

        _components.Clear();
        IsAlive = false;
        if (keptBy is { } pool)
        {
            keptBy = null;
            pool.Forget(this, keptName!);
            keptName = null;
        }

        if (t.parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            t.DetachForDestroy();
        }
    }

    /// <summary>The name, with " (destroyed)" after it once the object is destroyed.</summary>
    public override string ToString() => IsAlive ? name : name + " (destroyed)";

    internal void RefreshActivation()
    {
        // Index loops: an enable call may add components or children.
        for (var i = 0; i < _components.Count; i++)
        {
            _components[i].RefreshActivation();
        }

        var t = transform;
        for (var i = 0; i < t.childCount; i++)
        {
            t.GetChild(i).sceneObject.RefreshActivation();
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Scene object '{name}' has been destroyed.");
        }
    }
}
