namespace BattleCore.Engine.Framework;

/// <summary>
/// Reusable plain objects: <see cref="Take"/> hands out a kept one or a new one, <see cref="Return"/>
/// clears it (<see cref="IPoolable.OnClear"/>) and keeps it. Not thread-safe; one thread at a time.
/// </summary>
public sealed class ObjectPool<T> where T : class, new()
{
    // Kept items, the last returned at the top; an array of our own, so a run of new items can go under the kept ones.
    private T[] _free;
    private int _count;

    /// <summary>An empty pool with room for <paramref name="capacity"/> kept items before its stack grows.</summary>
    public ObjectPool(int capacity = 16) => _free = new T[Math.Max(1, capacity)];

    /// <summary>The process-wide pool of T.</summary>
    public static ObjectPool<T> Shared { get; } = new();

    /// <summary>Items kept, ready to be taken.</summary>
    public int Count => _count;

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
        if (_count == 0)
        {
            return new T();
        }

        var item = _free[--_count];
        _free[_count] = null!;
        return item;
    }

    /// <summary>Clears <paramref name="item"/> and keeps it. Returning an item twice is a caller error.</summary>
    public void Return(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        (item as IPoolable)?.OnClear();
        ReturnedCount++;
        if (_count == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }

        _free[_count++] = item;
    }

    /// <summary>
    /// Makes new items until <paramref name="count"/> are kept, without taking or returning any: the kept ones are
    /// handed out first as before, then the new ones in the order they were made, so items made for one batch of
    /// work lie side by side in memory.
    /// </summary>
    public void Reserve(int count)
    {
        var made = count - _count;
        if (made <= 0)
        {
            return;
        }

        // Doubling as returns do, so the store has the size that returning them one by one would have given it.
        var size = _free.Length;
        while (size < count)
        {
            size *= 2;
        }

        if (size != _free.Length)
        {
            Array.Resize(ref _free, size);
        }

        Array.Copy(_free, 0, _free, made, _count);
        for (var i = 0; i < made; i++)
        {
            _free[made - 1 - i] = new T();
        }

        _count = count;
    }

    /// <summary>Zeroes <see cref="TakenCount"/> and <see cref="ReturnedCount"/>; the kept items stay.</summary>
    public void ResetCounters()
    {
        TakenCount = 0;
        ReturnedCount = 0;
    }

    /// <summary>Drops every kept item.</summary>
    public void Clear()
    {
        Array.Clear(_free, 0, _count);
        _count = 0;
    }
}
