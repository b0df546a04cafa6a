namespace BattleCore.Engine.Framework;

/// <summary>
/// Reusable plain objects: <see cref="Take"/> hands out a kept one or a new one, <see cref="Return"/>
/// clears it (<see cref="IPoolable.OnClear"/>) and keeps it. Not thread-safe; one thread at a time.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    private readonly Stack<T> _free;

    /// <summary>An empty pool with room for <paramref name="capacity"/> kept items before its stack grows.</summary>
    public ObjectPool(int capacity = 16) => _free = new Stack<T>(capacity);

    /// <summary>The process-wide pool of T.</summary>
    public static ObjectPool<T> Shared { get; } = new();

    /// <summary>Items kept, ready to be taken.</summary>
    public int Count => _free.Count;

    /// <summary>Items handed out since start or <see cref="ResetCounters"/>.</summary>
    public long TakenCount { get; private set; }

    /// <summary>Items given back since start or <see cref="ResetCounters"/>.</summary>
    public long ReturnedCount { get; private set; }

    /// <summary>Items handed out and not yet given back.</summary>
    public long OutstandingCount => TakenCount - ReturnedCount;

    /// <summary>A kept item (last returned first) or, when none is kept, a new T.</summary>
    public T Take()
    {
        TakenCount++;
        return _free.TryPop(out var item) ? item : new T();
    }

    /// <summary>Clears <paramref name="item"/> and keeps it. Returning an item twice is a caller error.</summary>
    public void Return(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        (item as IPoolable)?.OnClear();
        ReturnedCount++;
        _free.Push(item);
    }

    /// <summary>Zeroes <see cref="TakenCount"/> and <see cref="ReturnedCount"/>; the kept items stay.</summary>
    public void ResetCounters()
    {
        TakenCount = 0;
        ReturnedCount = 0;
    }

    /// <summary>Drops every kept item.</summary>
    public void Clear() => _free.Clear();
}
