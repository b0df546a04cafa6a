namespace BattleCore.Engine.Scene;

/// <summary>A part attached to one scene object; created only through <see cref="SceneObject.AddComponent{T}"/>. Main thread only.</summary>
public abstract class SceneComponent
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>The object that carries this component, also after it was destroyed.</summary>
    public SceneObject sceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached; use SceneObject.AddComponent.");

    public Transform transform => sceneObject.transform;

    /// <summary>Attached and not yet destroyed.</summary>
    public bool IsAlive { get; private set; }

    /// <summary>Switched off, the component's behaviour gets no calls; changing it raises the enable or disable call.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshActivation();
        }
    }

    /// <summary>Alive, enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => IsAlive && _enabled && sceneObject.activeInHierarchy;

    /// <summary>Null-safe liveness test.</summary>
    public static bool IsLive(SceneComponent? c) => c is { IsAlive: true };

    /// <summary>Removes this component alone from its object; a second call does nothing.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        InvokeDestroy();
        sceneObject.RemoveComponent(this);
    }

    /// <summary>Runs once, at once, when the component is added.</summary>
    protected virtual void Awake()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    internal virtual void RefreshActivation()
    {
    }

    internal virtual void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        IsAlive = true;
    }

    internal void InvokeAwake() => Awake();

    internal virtual void InvokeDestroy()
    {
        IsAlive = false;
        OnDestroy();
    }
}
