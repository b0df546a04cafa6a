using BattleCore.Engine.Scene;

namespace GameThreading;

/// <summary>
/// Base of the scene-behaviour singletons: the live <typeparamref name="T"/>, else the first active one in the
/// loaded scene, else a new one on a new scene object named after the type, kept across scene changes while the
/// engine runs as a game. A destroyed behaviour counts as none, so the next access finds or makes another.
/// <see cref="Instance"/> may be read from any thread once the singleton exists; finding or creating it touches
/// the scene and is refused off the main thread.
/// </summary>
public abstract class SingleMono<T> : Behaviour where T : SingleMono<T>, new()
{
    private static readonly object syncRoot = new();
    private static T? instance;

    // Whether one was ever stored, so a worker that finds none can say whether it went or never came.
    private static bool everMade;

    /// <summary>The live singleton, found or made on first access (main thread only for that); a destroyed one is replaced on the next access.</summary>
    public static T Instance
    {
        get
        {
            var existing = Volatile.Read(ref instance);
            if (IsLive(existing))
            {
                return existing!;
            }

            lock (syncRoot)
            {
                if (!IsLive(instance))
                {
                    Volatile.Write(ref instance, FindOrCreate());
                    everMade = true;
                }

                return instance!;
            }
        }
    }

    /// <summary>The transform of the object that carries this behaviour, cached by the creation hook.</summary>
    public Transform cacheTransform { get; protected set; } = null!;

    /// <summary>The object that carries this behaviour, cached by the creation hook.</summary>
    public SceneObject cacheSceneObject { get; protected set; } = null!;

    /// <summary>Caches the transform and the object; an override calls this base first.</summary>
    protected override void Awake()
    {
        cacheTransform = transform;
        cacheSceneObject = sceneObject;
    }

    /// <summary>Forgets the instance, whichever T is destroyed; an override calls this base.</summary>
    protected override void OnDestroy() => Volatile.Write(ref instance, null);

    private static T FindOrCreate()
    {
        // The scene belongs to the main thread: a worker may only look up a singleton that already exists.
        if (HostMode.IsWorkerThread)
        {
            var thread = Environment.CurrentManagedThreadId;
            throw new InvalidOperationException(everMade
                ? $"{typeof(T).Name} is gone (its object was destroyed or the scene cleared) and worker thread {thread} cannot make another: what it hands to {typeof(T).Name} is dropped."
                : $"{typeof(T).Name} must first be created on the main thread: its Instance was first reached from worker thread {thread}.");
        }

        var found = Scene.FindObjectOfType<T>();
        if (found != null)
        {
            return found;
        }

        var holder = new SceneObject(typeof(T).Name);
        if (HostMode.RunningAsGame)
        {
            holder.DontDestroyOnLoad();
        }

        return holder.AddComponent<T>();
    }
}
