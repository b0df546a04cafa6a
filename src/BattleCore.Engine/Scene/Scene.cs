namespace BattleCore.Engine.Scene;

/// <summary>
/// The loaded scene: live root objects in creation order and every behaviour the frame loop calls,
/// in creation order. Main thread only.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> Roots = new(64);
    private static readonly List<Behaviour> Behaviours = new(256);
    private static int _deadBehaviours;

    /// <summary>Live root objects; indices for <see cref="GetRoot"/> run from 0 to one less.</summary>
    public static int rootCount => Roots.Count;

    /// <summary>The root at <paramref name="index"/> in creation order; the order shifts as roots are removed at a tick's end.</summary>
    public static SceneObject GetRoot(int index) => Roots[index];

    /// <summary>Clears <paramref name="results"/> and fills it with the live root objects.</summary>
    public static void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(Roots);
    }

    /// <summary>
    /// The first component assignable to T that is active and enabled, searching roots in order and
    /// each tree depth first; null when none.
    /// </summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var root in Roots)
        {
            if (FindIn(root.transform) is T found)
            {
                return found;
            }
        }

        return null;

        static T? FindIn(Transform node)
        {
            var o = node.sceneObject;
            if (!o.activeSelf)
            {
                return null;
            }

            for (var i = 0; i < o.componentCount; i++)
            {
                var c = o.GetComponentAt(i);
                if (c.enabled && c is T match)
                {
                    return match;
                }
            }

            for (var i = 0; i < node.childCount; i++)
            {
                if (FindIn(node.GetChild(i)) is T found)
                {
                    return found;
                }
            }

            return null;
        }
    }

    /// <summary>Destroys every root object not marked to survive, with its children.</summary>
    public static void Unload() => DestroyRoots(keepPersistent: true);

    /// <summary>
    /// Destroys every object and stops every routine (main-thread work queued for the objects is dropped when
    /// the queue next drains); for a new session and for tests. The calling thread
    /// becomes the main thread (<see cref="HostMode.MainThreadId"/>). Called during a tick, the emptied slots
    /// are dropped at the tick's end.
    /// </summary>
    public static void Clear()
    {
        HostMode.BindMainThread();
        DestroyRoots(keepPersistent: false);
        FrameLoop.ClearRoutines();
        if (!FrameLoop.IsTicking)
        {
            Compact();
        }
    }

    internal static int behaviourCount => Behaviours.Count;

    internal static Behaviour GetBehaviour(int index) => Behaviours[index];

    internal static void AddRoot(SceneObject o) => Roots.Add(o);

    internal static void RemoveRoot(SceneObject o) => Roots.Remove(o);

    internal static SceneObject? FindRoot(string name)
    {
        foreach (var o in Roots)
        {
            if (o.name == name)
            {
                return o;
            }
        }

        return null;
    }

    internal static void Register(Behaviour b) => Behaviours.Add(b);

    internal static void Unregister() => _deadBehaviours++;

    /// <summary>Drops destroyed behaviours in place, keeping the order of the rest.</summary>
    internal static void Compact()
    {
        if (_deadBehaviours == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < Behaviours.Count; i++)
        {
            var b = Behaviours[i];
            if (b.IsAlive)
            {
                Behaviours[kept++] = b;
            }
        }

        Behaviours.RemoveRange(kept, Behaviours.Count - kept);
        _deadBehaviours = 0;
    }

    private static void DestroyRoots(bool keepPersistent)
    {
        // From the back, re-checking the bound: a destruction hook may destroy other roots.
        for (var i = Roots.Count - 1; i >= 0; i--)
        {
            if (i >= Roots.Count)
            {
                continue;
            }

            var o = Roots[i];
            if (!keepPersistent || !o.persistent)
            {
                o.Destroy();
            }
        }
    }
}
