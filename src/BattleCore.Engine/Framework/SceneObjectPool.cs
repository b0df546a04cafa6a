using BattleCore.Engine.Scene;

namespace BattleCore.Engine.Framework;

/// <summary>
/// Scene objects kept for reuse, by name: <see cref="Push"/> deactivates and keeps an object,
/// <see cref="Pop"/> hands back a kept live one of that name, activated, or a new one. Main thread only.
/// </summary>
public sealed class SceneObjectPool
{
    private readonly Dictionary<string, Stack<SceneObject>> _byName = new();
    private readonly HashSet<SceneObject> _kept = new();

    /// <summary>The process-wide pool, which the battle's scene-object bindings return to.</summary>
    public static SceneObjectPool Shared { get; } = new();

    /// <summary>Objects kept, live or destroyed while kept.</summary>
    public int Count => _kept.Count;

    public int CountOf(string name) => _byName.TryGetValue(name, out var s) ? s.Count : 0;

    /// <summary>Deactivates and keeps <paramref name="o"/>; a null, destroyed or already kept object is ignored.</summary>
    public void Push(SceneObject? o)
    {
        if (!SceneObject.IsLive(o) || !_kept.Add(o!))
        {
            return;
        }

        o!.SetActive(false);
        if (!_byName.TryGetValue(o.name, out var stack))
        {
            stack = new Stack<SceneObject>();
            _byName.Add(o.name, stack);
        }

        stack.Push(o);
    }

    /// <summary>The last kept live object named <paramref name="name"/>, activated; else a new active root of that name.</summary>
    public SceneObject Pop(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byName.TryGetValue(name, out var stack))
        {
            while (stack.TryPop(out var o))
            {
                _kept.Remove(o);
                // Something may have destroyed it while it waited here.
                if (o.IsAlive)
                {
                    o.SetActive(true);
                    return o;
                }
            }
        }

        return new SceneObject(name);
    }

    /// <summary>Destroys every kept object and forgets them.</summary>
    public void Clear()
    {
        foreach (var o in _kept)
        {
            o.Destroy();
        }

        _kept.Clear();
        _byName.Clear();
    }
}
