namespace GameUI;

/// <summary>
/// A map keyed by two keys, made of a map of maps. Reading an absent first key creates and stores an empty
/// inner map, so callers can add to it directly; <see cref="ContainsKey(T1, T2)"/> creates nothing.
/// </summary>
public class MultiKeyDictionary<T1, T2, T3> : Dictionary<T1, Dictionary<T2, T3>>
    where T1 : notnull
    where T2 : notnull
{
    /// <summary>The inner map of <paramref name="key"/>; reading an absent key creates and stores an empty one.</summary>
    public new Dictionary<T2, T3> this[T1 key]
    {
        get
        {
            if (!TryGetValue(key, out var inner))
            {
                inner = new Dictionary<T2, T3>();
                Add(key, inner);
            }

            return inner;
        }

        set => base[key] = value;
    }

    /// <summary>Whether the pair of keys has a value; creates no inner map.</summary>
    public bool ContainsKey(T1 key1, T2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
