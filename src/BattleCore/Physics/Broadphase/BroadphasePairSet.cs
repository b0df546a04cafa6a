using System.Runtime.CompilerServices;

namespace BroadPhasePhysic2D;

/// <summary>
/// The frame's candidate pairs: a hash set that drops a pair equal to one already present. Enumerates pairs
/// in first-insertion order. Only adds and clears: nothing is removed singly, so insertion order is the
/// storage order. Allocation-free once its arrays have grown to the frame's pair count.
/// </summary>
public sealed class BroadphasePairSet
{
    private int[] _buckets;
    private Entry[] _entries;
    private int _count;
    private int _version;

    public BroadphasePairSet(int capacity = 256)
    {
        var size = 16;
        while (size < capacity)
        {
            size <<= 1;
        }

        _buckets = new int[size];
        _entries = new Entry[size];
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

            return ref _entries[index].Pair;
        }
    }

    /// <summary>Adds the pair unless an equal one (in either orientation) is present; true when added.</summary>
    public bool Add(BroadphasePair pair)
    {
        var hash = pair.GetHashCode();
        var mask = _buckets.Length - 1;
        var entries = _entries;
        for (var i = _buckets[hash & mask] - 1; i >= 0; i = entries[i].Next)
        {
            if (entries[i].HashCode == hash && entries[i].Pair.Equals(pair))
            {
                return false;
            }
        }

        if (_count == _entries.Length)
        {
            Grow();
            mask = _buckets.Length - 1;
        }

        ref var bucket = ref _buckets[hash & mask];
        ref var entry = ref _entries[_count];
        entry.Pair = pair;
        entry.HashCode = hash;
        entry.Next = bucket - 1;
        bucket = ++_count;
        _version++;
        return true;
    }

    public bool Contains(BroadphasePair pair)
    {
        var hash = pair.GetHashCode();
        var entries = _entries;
        for (var i = _buckets[hash & (_buckets.Length - 1)] - 1; i >= 0; i = entries[i].Next)
        {
            if (entries[i].HashCode == hash && entries[i].Pair.Equals(pair))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Empties the set; costs one step per stored pair, not per bucket.</summary>
    public void Clear()
    {
        var mask = _buckets.Length - 1;
        for (var i = 0; i < _count; i++)
        {
            _buckets[_entries[i].HashCode & mask] = 0;
        }

        _count = 0;
        _version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Enumerator GetEnumerator() => new(this);

    private void Grow()
    {
        var size = _entries.Length * 2;
        Array.Resize(ref _entries, size);
        _buckets = new int[size];
        var mask = size - 1;
        for (var i = 0; i < _count; i++)
        {
            ref var bucket = ref _buckets[_entries[i].HashCode & mask];
            _entries[i].Next = bucket - 1;
            bucket = i + 1;
        }
    }

    private struct Entry
    {
        public BroadphasePair Pair;
        public int HashCode;

        // Index of the next entry in the same bucket, -1 at the end.
        public int Next;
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
            get => ref _set._entries[_index].Pair;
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
