using System.Collections;

namespace BattleCore.Engine.Scene;

/// <summary>
/// A component that the frame loop calls: <see cref="Start"/> before its first update, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame while it is active and enabled.
/// </summary>
public abstract class Behaviour : SceneComponent
{
    // Kept in step with isActiveAndEnabled, so the frame loop need not walk the ancestors.
    private bool _running;

    internal bool started;

    // Routines of this behaviour not yet done, so stopping them with the object costs nothing when there are none.
    internal int routinesRunning;

    internal bool running => _running;

    /// <summary>
    /// Runs <paramref name="routine"/> up to its first yield now, then one step per resume: yield null
    /// waits a frame, <see cref="WaitForSeconds"/> waits scaled time, <see cref="WaitForEndOfFrame"/> waits
    /// for the end of the frame. The routine stops, and is disposed, when this object is destroyed or
    /// deactivated or the scene is cleared.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        sceneObject.ThrowIfDestroyed();
        if (!IsAlive || !sceneObject.activeInHierarchy)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on '{sceneObject.name}': the object is inactive or the {GetType().Name} is destroyed.");
        }

        var r = new Routine(this, routine);
        FrameLoop.Start(r);
        return r;
    }

    /// <summary>Stops a routine of this behaviour; a finished or foreign one is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this behaviour started; they are disposed and never resume.</summary>
    public void StopAllRoutines()
    {
        if (routinesRunning > 0)
        {
            FrameLoop.StopAll(this);
        }
    }

    /// <summary>Runs once, in the first tick where the behaviour is active and enabled, just before its first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Runs every tick while active and enabled, before the game's update step.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Runs every tick while active and enabled, after the game's update step.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs each time the behaviour becomes active and enabled.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs each time the behaviour stops being active and enabled, also before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        Scene.Register(this);
    }

    internal override void RefreshActivation()
    {
        // A deactivated object's routines stop at once, so what they hold is let go now, not at the next frame.
        if (routinesRunning > 0 && !sceneObject.activeInHierarchy)
        {
            FrameLoop.StopAll(this);
        }

        var now = isActiveAndEnabled;
        if (now == _running)
        {
            return;
        }

        _running = now;
        if (now)
        {
            OnEnable();
        }
        else
        {
            OnDisable();
        }
    }

    internal override void InvokeDestroy()
    {
        // Routines stop first: their finally blocks may still need what the destruction hooks tear down.
        StopAllRoutines();
        if (_running)
        {
            _running = false;
            OnDisable();
        }

        base.InvokeDestroy();
        Scene.Unregister();
    }
}
