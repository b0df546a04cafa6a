using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace BattleCore.Engine.Framework;

/// <summary>
/// Items in an array that doubles when full, and their count: append, read by index, take from the end,
/// clear. Nothing is allocated once it has grown to what a frame needs. A mutable struct, so the items are
/// one load away: keep it in a field that is not read-only, and never copy it.
/// </summary>
public struct GrowableBuffer<T>
{
    private T[]? _items;
    private int _count;

    /// <summary>An empty buffer with room for <paramref name="capacity"/> items before it first grows; throws when negative.</summary>
    public GrowableBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        _items = capacity == 0 ? null : new T[capacity];
    }

    public readonly int Count => _count;

    /// <summary>Items it holds before it next doubles.</summary>
    public readonly int Capacity => _items?.Length ?? 0;

    /// <summary>The item at <paramref name="index"/>, by reference; fails outside [0, Count).</summary>
    public readonly ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_count)
            {
                ThrowIndex(index, _count);
            }

            return ref _items![index];
        }
    }

    /// <summary>Appends <paramref name="item"/>, doubling the array when full.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(T item)
    {
        var items = _items;
        var n = _count;
        if (items is not null && (uint)n < (uint)items.Length)
        {
            items[n] = item;
            _count = n + 1;
            return;
        }

        AddGrowing(item);
    }

    /// <summary>Takes the last item out; fails when empty.</summary>
    public T Pop()
    {
        if (_count == 0)
        {
            throw new InvalidOperationException("The buffer is empty, so it has no last item to take.");
        }

        var n = --_count;
        var item = _items![n];
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            _items[n] = default!;
        }

        return item;
    }

    /// <summary>Empties the buffer and keeps its array; references it held are let go.</summary>
    public void Clear()
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>() && _count > 0)
        {
            Array.Clear(_items!, 0, _count);
        }

        _count = 0;
    }

    /// <summary>Grows the array, by doubling, to hold at least <paramref name="capacity"/> items.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > Capacity)
        {
            Grow(capacity);
        }
    }

    /// <summary>The items, valid until the next change.</summary>
    public readonly Span<T> AsSpan() => _items is null ? Span<T>.Empty : _items.AsSpan(0, _count);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddGrowing(T item)
    {
        Grow(_count + 1);
        _items![_count++] = item;
    }

    private void Grow(int atLeast)
    {
        var size = Math.Max(atLeast, Math.Max(4, Capacity * 2));
        Array.Resize(ref _items, size);
    }

    [DoesNotReturn]
    private static void ThrowIndex(int index, int count) =>
        throw new ArgumentOutOfRangeException(nameof(index), index, $"The buffer holds {count} items.");
}
