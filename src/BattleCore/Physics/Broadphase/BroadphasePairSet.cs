using System.Runtime.CompilerServices;

namespace BroadPhasePhysic2D;

/// <summary>
/// The frame's candidate pairs: a hash set that drops a pair equal to one already present. Enumerates pairs
/// in first-insertion order. Only adds and clears, so insertion order is the storage order. Open addressing
/// keeps a lookup to one probe sequence in one array; allocation-free once grown to the frame's pair count.
/// The physics system appends pairs it knows to be unique without hashing them (most pairs: bodies that share one
/// cell can meet only there); they are hashed the first time anyone else adds or looks up.
/// </summary>
public sealed class BroadphasePairSet
{
    private BroadphasePair[] _pairs;

    // The hash index over the pairs added through it; slots kept at most half full so probe runs stay short.
    private Slot[] _slots;

    // The slot of each indexed pair, so clearing costs one step per indexed pair, not per slot.
    private int[] _usedSlots;
    private int _indexed;
    private int _count;

    // Pairs appended unhashed since the last clear; the index holds only the others until someone outside asks.
    private bool _allIndexed = true;
    private int _version;

    /// <summary>An empty set with room for <paramref name="capacity"/> pairs (rounded up to a power of two) before it grows.</summary>
    public BroadphasePairSet(int capacity = 256)
    {
        var size = 16;
        while (size < capacity)
        {
            size <<= 1;
        }

        _pairs = new BroadphasePair[size];
        _usedSlots = new int[size];
        _slots = new Slot[size * 2];
    }

    public int Count => _count;

    /// <summary>The pair inserted at that place (0 = first inserted).</summary>
    public ref readonly BroadphasePair this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The set holds {_count} pairs.");
            }

            return ref _pairs[index];
        }
    }

    /// <summary>Adds the pair unless an equal one (in either orientation) is present; true when added.</summary>
    public bool Add(BroadphasePair pair)
    {
        IndexAll();
        return AddIndexed(pair);
    }

    /// <summary>
    /// As <see cref="Add"/>, but compared only with pairs added through here or <see cref="Add"/>: right when no pair
    /// appended through <see cref="AppendUnique"/> since the last clear can equal it.
    /// </summary>
    internal bool AddIndexed(BroadphasePair pair)
    {
        var lo = Math.Min(pair.EntityA, pair.EntityB);
        var hi = Math.Max(pair.EntityA, pair.EntityB);
        var slots = _slots;
        var mask = slots.Length - 1;
        var i = pair.GetHashCode() & mask;
        while (true)
        {
            ref var slot = ref slots[i];
            if (!slot.Used)
            {
                break;
            }

            if (slot.Lo == lo && slot.Hi == hi)
            {
                return false;
            }

            i = (i + 1) & mask;
        }

        if ((_indexed + 1) * 2 > slots.Length)
        {
            GrowIndex();
            return AddIndexed(pair);
        }

        ref var free = ref slots[i];
        free.Lo = lo;
        free.Hi = hi;
        free.Used = true;
        _usedSlots[_indexed++] = i;
        Append(pair);
        return true;
    }

    /// <summary>Appends a pair the caller knows equals no pair of the set, without hashing it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void AppendUnique(BroadphasePair pair)
    {
        _allIndexed = false;
        Append(pair);
    }

    /// <summary>Appends pairs the caller knows equal no pair of the set nor each other, in order, without hashing them.</summary>
    internal void AppendUniqueRange(ReadOnlySpan<BroadphasePair> pairs)
    {
        _allIndexed = false;
        if (_count + pairs.Length > _pairs.Length)
        {
            var size = _pairs.Length * 2;
            while (size < _count + pairs.Length)
            {
                size *= 2;
            }

            Array.Resize(ref _pairs, size);
        }

        pairs.CopyTo(_pairs.AsSpan(_count));
        _count += pairs.Length;
        _version++;
    }

    /// <summary>Adds the first count pairs of the array in order, as <see cref="Add"/> does each.</summary>
    public void AddRange(BroadphasePair[] pairs, int count) => AddRange(pairs, 0, count);

    /// <summary>Adds count pairs of the array from start on, in order, as <see cref="Add"/> does each.</summary>
    public void AddRange(BroadphasePair[] pairs, int start, int count)
    {
        IndexAll();
        for (var n = start; n < start + count; n++)
        {
            AddIndexed(pairs[n]);
        }
    }

    /// <summary>Whether the pair, in either order, was added since the last clear.</summary>
    public bool Contains(BroadphasePair pair)
    {
        IndexAll();
        var lo = Math.Min(pair.EntityA, pair.EntityB);
        var hi = Math.Max(pair.EntityA, pair.EntityB);
        var mask = _slots.Length - 1;
        for (var i = pair.GetHashCode() & mask; _slots[i].Used; i = (i + 1) & mask)
        {
            if (_slots[i].Lo == lo && _slots[i].Hi == hi)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Empties the set; costs one step per hashed pair, not per slot.</summary>
    public void Clear()
    {
        var slots = _slots;
        var used = _usedSlots;
        for (var i = 0; i < _indexed; i++)
        {
            slots[used[i]].Used = false;
        }

        _indexed = 0;
        _count = 0;
        _allIndexed = true;
        _version++;
    }

    /// <summary>Enumerates the pairs in first-insertion order, without allocating.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Enumerator GetEnumerator() => new(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Append(BroadphasePair pair)
    {
        if (_count == _pairs.Length)
        {
            Array.Resize(ref _pairs, _pairs.Length * 2);
        }

        _pairs[_count++] = pair;
        _version++;
    }

    // Unhashed pairs were unique when appended, so hashing every pair afresh keeps them all.
    private void IndexAll()
    {
        if (_allIndexed)
        {
            return;
        }

        _allIndexed = true;
        RebuildIndex(Math.Max(_slots.Length, NextPow2(_count * 2 + 2)));
    }

    private void GrowIndex() => RebuildIndex(_slots.Length * 2);

    // Hashes every pair the index held, or all of them after IndexAll, into a table of that many slots.
    private void RebuildIndex(int size)
    {
        var all = _allIndexed;
        var oldSlots = _slots;
        var oldUsed = _usedSlots;
        var oldIndexed = _indexed;
        _slots = new Slot[size];
        if (_usedSlots.Length < size / 2)
        {
            _usedSlots = new int[size / 2];
        }

        _indexed = 0;
        var mask = size - 1;
        if (all)
        {
            for (var n = 0; n < _count; n++)
            {
                Put(_pairs[n], mask);
            }
        }
        else
        {
            for (var n = 0; n < oldIndexed; n++)
            {
                ref readonly var slot = ref oldSlots[oldUsed[n]];
                Put(new BroadphasePair(slot.Lo, slot.Hi), mask);
            }
        }
    }

    private void Put(BroadphasePair pair, int mask)
    {
        var lo = Math.Min(pair.EntityA, pair.EntityB);
        var hi = Math.Max(pair.EntityA, pair.EntityB);
        var i = pair.GetHashCode() & mask;
        while (_slots[i].Used)
        {
            i = (i + 1) & mask;
        }

        _slots[i] = new Slot { Lo = lo, Hi = hi, Used = true };
        _usedSlots[_indexed++] = i;
    }

    private static int NextPow2(int value)
    {
        var size = 16;
        while (size < value)
        {
            size <<= 1;
        }

        return size;
    }

    // One place of the table: the pair with its smaller id first.
    private struct Slot
    {
        public int Lo;
        public int Hi;
        public bool Used;
    }

    /// <summary>Walks the pairs in first-insertion order; fails if the set changes during the walk.</summary>
    public struct Enumerator
    {
        private readonly BroadphasePairSet _set;
        private readonly int _version;
        private int _index;

        internal Enumerator(BroadphasePairSet set)
        {
            _set = set;
            _version = set._version;
            _index = -1;
        }

        public readonly ref readonly BroadphasePair Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => ref _set._pairs[_index];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            if (_version != _set._version)
            {
                throw new InvalidOperationException("The pair set changed during its enumeration.");
            }

            return ++_index < _set._count;
        }
    }
}
