using System.Runtime.CompilerServices;

namespace BroadPhasePhysic2D;

/// <summary>
/// The frame's candidate pairs: a hash set that drops a pair equal to one already present. Enumerates pairs
/// in first-insertion order. Only adds and clears, so insertion order is the storage order. Open addressing
/// keeps a lookup to one probe sequence in one array; allocation-free once grown to the frame's pair count.
/// </summary>
public sealed class BroadphasePairSet
{
    private BroadphasePair[] _pairs;
    private int[] _slotOf;
    private Slot[] _slots;
    private int _count;
    private int _version;

    public BroadphasePairSet(int capacity = 256)
    {
        var size = 16;
        while (size < capacity)
        {
            size <<= 1;
        }

        _pairs = new BroadphasePair[size];
        _slotOf = new int[size];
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
        var lo = Math.Min(pair.EntityA, pair.EntityB);
        var hi = Math.Max(pair.EntityA, pair.EntityB);
        var slots = _slots;
        var mask = slots.Length - 1;
        var i = pair.GetHashCode() & mask;
        while (true)
        {
            ref var slot = ref slots[i];
            if (slot.EntryPlusOne == 0)
            {
                break;
            }

            if (slot.Lo == lo && slot.Hi == hi)
            {
                return false;
            }

            i = (i + 1) & mask;
        }

        if (_count == _pairs.Length)
        {
            Grow();
            return Add(pair);
        }

        ref var free = ref slots[i];
        free.Lo = lo;
        free.Hi = hi;
        free.EntryPlusOne = _count + 1;
        _slotOf[_count] = i;
        _pairs[_count++] = pair;
        _version++;
        return true;
    }

    /// <summary>Adds the first count pairs of the array in order, as <see cref="Add"/> does each.</summary>
    public void AddRange(BroadphasePair[] pairs, int count)
    {
        for (var n = 0; n < count; n++)
        {
            Add(pairs[n]);
        }
    }

    /// <summary>Adds count pairs of the array from start on, in order, as <see cref="Add"/> does each.</summary>
    public void AddRange(BroadphasePair[] pairs, int start, int count)
    {
        for (var n = start; n < start + count; n++)
        {
            Add(pairs[n]);
        }
    }

    public bool Contains(BroadphasePair pair)
    {
        var lo = Math.Min(pair.EntityA, pair.EntityB);
        var hi = Math.Max(pair.EntityA, pair.EntityB);
        var mask = _slots.Length - 1;
        for (var i = pair.GetHashCode() & mask; _slots[i].EntryPlusOne != 0; i = (i + 1) & mask)
        {
            if (_slots[i].Lo == lo && _slots[i].Hi == hi)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Empties the set; costs one step per stored pair, not per slot.</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            _slots[_slotOf[i]].EntryPlusOne = 0;
        }

        _count = 0;
        _version++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Enumerator GetEnumerator() => new(this);

    // Twice the pairs, and slots kept at most half full so probe runs stay short.
    private void Grow()
    {
        var size = _pairs.Length * 2;
        Array.Resize(ref _pairs, size);
        _slotOf = new int[size];
        _slots = new Slot[size * 2];
        var mask = _slots.Length - 1;
        for (var n = 0; n < _count; n++)
        {
            var pair = _pairs[n];
            var i = pair.GetHashCode() & mask;
            while (_slots[i].EntryPlusOne != 0)
            {
                i = (i + 1) & mask;
            }

            _slots[i].Lo = Math.Min(pair.EntityA, pair.EntityB);
            _slots[i].Hi = Math.Max(pair.EntityA, pair.EntityB);
            _slots[i].EntryPlusOne = n + 1;
            _slotOf[n] = i;
        }
    }

    // One place of the table: the pair with its smaller id first, and where it was inserted (0 = empty place).
    private struct Slot
    {
        public int Lo;
        public int Hi;
        public int EntryPlusOne;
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
