using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Framework;

/// <summary>
/// Scene objects kept for reuse, by name: <see cref="Push"/> deactivates and keeps an object,
/// <see cref="Pop"/> hands back the last kept one of that name, activated, or a new one. A kept object that
/// something destroys leaves the pool at once, so the pool never holds on to the dead. Main thread only.
/// </summary>
public sealed class SceneObjectPool
{
    private readonly Dictionary<string, List<SceneObject>> _byName = new();
    private int _count;

    /// <summary>The process-wide pool, which the battle's scene-object bindings return to; a battle empties it when it ends.</summary>
    public static SceneObjectPool Shared { get; } = new();

    /// <summary>Objects kept, all of them live.</summary>
    public int Count => _count;

    /// <summary>Objects of that name kept; 0 for a name never pushed.</summary>
    public int CountOf(string name) => _byName.TryGetValue(name, out var s) ? s.Count : 0;

    /// <summary>Deactivates and keeps <paramref name="o"/>; a null, destroyed or already kept object is ignored.</summary>
    public void Push(SceneObject? o)
    {
        if (!SceneObject.IsLive(o) || o!.keptBy is not null)
        {
            return;
        }

        o.keptBy = this;
        o.keptName = o.name;
        o.SetActive(false);
        if (!_byName.TryGetValue(o.name, out var stack))
        {
            stack = new List<SceneObject>();
            _byName.Add(o.name, stack);
        }

        stack.Add(o);
        _count++;
    }

    /// <summary>The last kept object named <paramref name="name"/>, activated; else a new active root of that name.</summary>
    public SceneObject Pop(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byName.TryGetValue(name, out var stack) && stack.Count > 0)
        {
            var o = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            _count--;
            o.keptBy = null;
            o.keptName = null;
            o.SetActive(true);
            return o;
        }

        return new SceneObject(name);
    }

    /// <summary>Destroys every kept object and forgets them.</summary>
    public void Clear()
    {
        foreach (var stack in _byName.Values)
        {
            // From the back: each destruction takes its object out of the list.
            for (var i = stack.Count - 1; i >= 0; i--)
            {
                if (i < stack.Count)
                {
                    stack[i].Destroy();
                }
            }
        }

        _byName.Clear();
        _count = 0;
    }

    // Called by a kept object's destruction; the name it was kept under is the one it had then.
    internal void Forget(SceneObject o, string keptName)
    {
        if (_byName.TryGetValue(keptName, out var stack) && stack.Remove(o))
        {
            _count--;
        }
    }
}
