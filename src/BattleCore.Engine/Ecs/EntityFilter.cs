using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Ecs;

/// <summary>
/// The live set of entities that have every included component type and none of the excluded ones, kept in
/// a dense list. While a walk is in progress, membership changes are held back and applied when the last
/// walk ends: every entity in the filter when the walk began comes up once, and one deleted earlier in the
/// same walk is passed over.
/// </summary>
public sealed partial class EntityFilter
{
    private readonly EntityWorld _world;
    private int[] _dense;
    private int _count;

    // Entity id to dense index + 1; 0 = not stored.
    private int[] _sparse;

    // What membership should be once held-back changes are applied.
    private bool[] _member;
    private GrowableBuffer<int> _pending;
    private int _lockCount;

    // What a walk may hand out unchecked: the count while nothing is held back, 0 once a change is, so the
    // enumerator's one compare per entity covers both the end of the list and held-back deletions.
    private nint _trusted;

    // Values per row of the fast walk's runs: first index, id base, and a slot base for each of up to 3 pools.
    private const int RunRow = 5;

    // The fast walk's runs of consecutive ids and slots, for the world's change count and pools they were
    // worked out for.
    private GrowableBuffer<int> _runs;
    private int _runsChanges;
    private int _runsKey1;
    private int _runsKey2;
    private int _runsKey3;
    private bool _runsKnown;

    internal EntityFilter(EntityWorld world, int[] include, int[] exclude, int capacity, bool reserveOnFirstAdd)
    {
        _world = world;
        Include = include;
        Exclude = exclude;
        _dense = new int[Math.Max(1, capacity)];
        _sparse = reserveOnFirstAdd ? [] : new int[world.EntityTableLength];
        _member = new bool[_sparse.Length];
        _pending = new GrowableBuffer<int>(16);
        _runs = new GrowableBuffer<int>(RunRows(_dense.Length));
    }

    internal int[] Include { get; }

    internal int[] Exclude { get; }

    public EntityWorld World => _world;

    /// <summary>Number of stored entities (held-back changes not counted until the walk ends).</summary>
    public int Count => _count;

    /// <summary>The stored entities for jobs: the first <see cref="Count"/> entries, in stored order.</summary>
    public int[] RawEntities => _dense;

    /// <summary>True while a walk holds membership changes back.</summary>
    public bool IsLocked => _lockCount > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Enumerator GetEnumerator() => new(this);

    /// <summary>
    /// Holds membership changes back until the matching <see cref="Unlock"/>, and ids freed meanwhile from
    /// being reused; walks call both.
    /// </summary>
    public void Lock()
    {
        _lockCount++;
        _world.WalkStarted();
    }

    // Kept out of line: a walk's finally block then stays one call, small enough for the JIT to copy onto the
    // normal exit, which lets the walker's own values stay in registers through the loop.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Unlock()
    {
        if (_lockCount == 0)
        {
            throw new InvalidOperationException("Filter unlocked more often than locked.");
        }

        if (--_lockCount == 0 && _pending.Count > 0)
        {
            ApplyPending();
        }

        _world.WalkEnded();
    }

    internal void SetMember(int entity, bool member)
    {
        if (entity >= _member.Length)
        {
            // Past the table nothing is a member, so a filter of a world that reserves on first add keeps no table
            // until an entity joins; a table is sized to the world's entity table, which covers every live id.
            if (!member)
            {
                return;
            }

            var size = Math.Max(_world.EntityTableLength, _member.Length * 2);
            Array.Resize(ref _member, size);
            Array.Resize(ref _sparse, size);
        }

        if (_member[entity] == member)
        {
            return;
        }

        _member[entity] = member;
        if (_lockCount > 0)
        {
            _pending.Add(entity);
            _trusted = 0;
            return;
        }

        Apply(entity);
        _trusted = _count;
    }

    // The most the fast walk's run table holds for a list of this capacity; allocated with the list, so the
    // walk never allocates however its runs vary.
    private static int RunRows(int capacity) => (Math.Max(1, capacity / 16) + 2) * RunRow;

    internal void ClearAll()
    {
        _runsKnown = false;
        Array.Clear(_sparse);
        Array.Clear(_member);
        _count = 0;
        _trusted = 0;
        _pending.Clear();
    }

    private void ApplyPending()
    {
        // An entity may be listed more than once; each apply reconciles storage with the wanted state.
        for (var i = 0; i < _pending.Count; i++)
        {
            Apply(_pending[i]);
        }

        _pending.Clear();
        _trusted = _count;
    }

    private void Apply(int entity)
    {
        var stored = _sparse[entity] != 0;
        if (_member[entity] == stored)
        {
            return;
        }

        if (_member[entity])
        {
            if (_count == _dense.Length)
            {
                // No more members than live ids: up to the entity table's length, then doubling as it does.
                Array.Resize(ref _dense, Math.Max(_count + 1, Math.Min(_dense.Length * 2, _world.EntityTableLength)));
                _runs.EnsureCapacity(RunRows(_dense.Length));
            }

            _dense[_count++] = entity;
            _sparse[entity] = _count;
        }
        else
        {
            // Swap-remove: the last entity takes the freed place.
            var index = _sparse[entity] - 1;
            _sparse[entity] = 0;
            _count--;
            if (index < _count)
            {
                var last = _dense[_count];
                _dense[index] = last;
                _sparse[last] = index + 1;
            }
        }
    }

    /// <summary>Walks the entities stored when the walk began; dispose ends the walk.</summary>
    public ref struct Enumerator
    {
        // Small enough for the JIT to keep in registers. The trusted count is read through its own reference, so
        // the filter (which the finally block needs, and so lives on the stack) stays out of the loop. Index and
        // trusted count are native-sized, so a step compares and reads without widening the index first.
        private readonly EntityFilter _filter;
        private readonly ref int _entities;
        private readonly ref nint _trusted;
        private nint _index;
        private int _current;

        internal Enumerator(EntityFilter filter)
        {
            filter.Lock();
            _filter = filter;
            _entities = ref MemoryMarshal.GetArrayDataReference(filter._dense);
            _trusted = ref filter._trusted;
            _index = -1;
            _current = -1;
        }

        /// <summary>The entity MoveNext moved to; -1, which no entity has, before the first MoveNext and after the last.</summary>
        public readonly int Current
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => _current;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            // The list and its count stay as they are while a walk holds changes back, so an index below the
            // trusted count is a stored, live entity (a deleted one leaves every filter, later).
            var index = _index + 1;
            if ((nuint)index < (nuint)_trusted)
            {
                _index = index;
                _current = Unsafe.Add(ref _entities, index);
                return true;
            }

            // Something is held back, or the list is done: pass over entities deleted during the walk. Inline,
            // since a call here would take the enumerator out of registers.
            var filter = _filter;
            var world = filter._world;
            for (; (nuint)index < (uint)filter._count; index++)
            {
                var e = Unsafe.Add(ref _entities, index);
                if (world.IsEntityAlive(e))
                {
                    _index = index;
                    _current = e;
                    return true;
                }
            }

            _index = index;
            _current = -1;
            return false;
        }

        public readonly void Dispose() => _filter.Unlock();
    }
}
