using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Ecs;

/// <summary>
/// The components of one type in one world: a dense array of slots (slot 0 unused) and an entity-to-slot
/// array. Slots freed by removals are recycled without running the reset hook again. Once its world is
/// destroyed every operation fails as the world's own do. Main thread only; jobs may read and write
/// components through the raw arrays while nothing is added or removed.
/// </summary>
public sealed class ComponentPool<T> : IComponentPool
    where T : struct
{
    private readonly EntityWorld _world;

    // Component slots the first growth makes room for: the world's configured size. Made with the pool, or, when
    // the world reserves on first add, once an entity holds a T.
    private readonly int _denseReserve;
    private T[] _dense;
    private int _denseCount = 1;
    private int[] _slots;
    private GrowableBuffer<int> _recycled;
    private int _count;

    // A run of consecutive entities holding consecutive slots (entity _runStart + k has slot _runSlot + k for
    // k below _runLength), as entities created together get: Get finds those without reading the slot table,
    // so a walk's component reads do not wait on a slot read. _next* is the run being added to lately, which
    // takes over once it is the longer.
    private int _runStart;
    private int _runSlot;
    private int _runLength;
    private int _nextStart;
    private int _nextSlot;
    private int _nextLength;

    internal ComponentPool(EntityWorld world, int id, int denseSize, int recycledSize, bool reserveOnFirstAdd)
    {
        _world = world;
        Id = id;
        _denseReserve = Math.Max(2, denseSize);
        _dense = reserveOnFirstAdd ? new T[1] : new T[_denseReserve];
        _recycled = new GrowableBuffer<int>(Math.Max(1, recycledSize));
        _slots = reserveOnFirstAdd ? [] : new int[world.EntityTableLength];
    }

    public int Id { get; }

    public Type ComponentType => typeof(T);

    /// <summary>Number of entities that have a T.</summary>
    public int Count
    {
        get
        {
            _world.ThrowIfDestroyed();
            return _count;
        }
    }

    /// <summary>Component storage for jobs: the T of entity e is RawComponents[RawSlots[e]].</summary>
    public T[] RawComponents
    {
        get
        {
            _world.ThrowIfDestroyed();
            return _dense;
        }
    }

    /// <summary>
    /// Entity id to slot; 0 means the entity has no T. An add that grows the pool replaces this table and
    /// empties the old one, so read it again after adding.
    /// </summary>
    public int[] RawSlots
    {
        get
        {
            _world.ThrowIfDestroyed();
            return _slots;
        }
    }

    public EntityWorld World => _world;

    // The tables as they stand, for walks that have checked the world themselves.
    internal T[] Dense => _dense;

    internal int[] Slots => _slots;

    /// <summary>
    /// The pool's tables held in locals, for walks: <c>var transforms = pool.View();</c> before the loop, then
    /// <c>transforms.Get(e)</c> inside it, as checked as the pool's own <see cref="Get"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ComponentPoolView<T> View()
    {
        _world.ThrowIfDestroyed();
        return new ComponentPoolView<T>(this, _slots, _dense);
    }

    /// <summary>Adds a T to the entity and returns it; fails if the entity is deleted or already has one.</summary>
    public ref T Add(int entity)
    {
        _world.ThrowIfDestroyed();
        if (!_world.IsEntityAlive(entity))
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to entity {entity}: the entity does not exist.");
        }

        var slotsReplaced = entity >= _slots.Length;
        if (slotsReplaced)
        {
            // Sized to the world's entity table, which covers every live id: one table for all the world holds.
            ReplaceSlots(Math.Max(_world.EntityTableLength, _slots.Length * 2));
        }

        if (_slots[entity] != 0)
        {
            throw new InvalidOperationException($"Entity {entity} already has a {typeof(T).Name}.");
        }

        int slot;
        if (_recycled.Count > 0)
        {
            slot = _recycled.Pop();
        }
        else
        {
            slot = _denseCount++;
            if (slot == _dense.Length)
            {
                Array.Resize(ref _dense, Math.Max(_dense.Length * 2, _denseReserve));

                // A view pairs the slot table with the component table it read; a new component table
                // comes with a new slot table, so a view of the old pair finds no slot in it.
                if (!slotsReplaced)
                {
                    ReplaceSlots(_slots.Length);
                }
            }

            ResetHookCache<T>.Hook?.Invoke(ref _dense[slot]);
        }

        _slots[entity] = slot;
        _count++;
        ExtendRun(entity, slot);
        _world.OnComponentAdded(entity, Id);
        return ref _dense[slot];
    }

    /// <summary>The T of the entity, by reference into the pool; fails if it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(int entity)
    {
        // Both ways end in one slot, so the component is read at one address the caller's load can take whole.
        nint slot;
        var inRun = (uint)(entity - _runStart);
        if (inRun < (uint)_runLength)
        {
            slot = (nint)(uint)((int)inRun + _runSlot);
        }
        else
        {
            slot = SlotOf(entity);
        }

        // The table is never null; saying so with a branch spares the memory read of the null check the JIT
        // would otherwise make, and a walk's loop is bound by its reads.
        var dense = _dense;
        if (dense is null)
        {
            ThrowNoTable();
        }

        // Every slot of the run and of the slot table lies inside the component table (it only grows).
        return ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(dense), slot);
    }

    /// <summary>The slot of an entity outside the run, from the slot table; fails if it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private nint SlotOf(int entity)
    {
        var slots = _slots;
        if ((uint)entity < (uint)slots.Length)
        {
            var slot = slots[entity];
            if (slot != 0)
            {
                return (nint)(uint)slot;
            }
        }

        ThrowMissing(entity);
        return 0;
    }

    [DoesNotReturn]
    private static void ThrowNoTable() => throw new NullReferenceException();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int entity)
    {
        var slots = _slots;
        return (uint)entity < (uint)slots.Length ? slots[entity] != 0 : HasNone(entity);
    }

    /// <summary>Removes the T of the entity, running its reset hook (or zeroing it); no-op if it has none.</summary>
    public void Del(int entity)
    {
        if (!Has(entity))
        {
            return;
        }

        var slot = _slots[entity];
        _slots[entity] = 0;
        _count--;
        CutRuns(entity);
        _world.OnComponentRemoved(entity, Id);

        var hook = ResetHookCache<T>.Hook;
        if (hook is null)
        {
            _dense[slot] = default;
            _recycled.Add(slot);
            return;
        }

        try
        {
            // The hook may call back into the world (removal callbacks); the slot is not recycled until it returns.
            hook(ref _dense[slot]);
        }
        finally
        {
            _recycled.Add(slot);
        }
    }

    private void ExtendRun(int entity, int slot)
    {
        if (_nextLength > 0 && entity == _nextStart + _nextLength && slot == _nextSlot + _nextLength)
        {
            _nextLength++;
        }
        else
        {
            _nextStart = entity;
            _nextSlot = slot;
            _nextLength = 1;
        }

        if (_nextLength > _runLength)
        {
            _runStart = _nextStart;
            _runSlot = _nextSlot;
            _runLength = _nextLength;
        }
    }

    /// <summary>Takes a removed entity out of both runs, keeping the longer part of each.</summary>
    private void CutRuns(int entity)
    {
        Cut(entity, ref _runStart, ref _runSlot, ref _runLength);
        Cut(entity, ref _nextStart, ref _nextSlot, ref _nextLength);
    }

    private static void Cut(int entity, ref int start, ref int slot, ref int length)
    {
        var at = entity - start;
        if ((uint)at >= (uint)length)
        {
            return;
        }

        var after = length - at - 1;
        if (after > at)
        {
            start = entity + 1;
            slot += at + 1;
            length = after;
        }
        else
        {
            length = at;
        }
    }

    /// <summary>Moves the slots to a new table and empties the old one, which views may still hold.</summary>
    private void ReplaceSlots(int size)
    {
        var old = _slots;
        var slots = new int[size];
        old.CopyTo(slots, 0);
        _slots = slots;
        Array.Clear(old);
    }

    void IComponentPool.Clear()
    {
        // Empty tables send every lookup of a destroyed world down the failing path, at no cost to live ones;
        // the old slot table is emptied for the views still holding it.
        Array.Clear(_slots);
        _dense = [];
        _slots = [];
        _denseCount = 1;
        _recycled.Clear();
        _count = 0;
        _runLength = 0;
        _nextLength = 0;
    }

    /// <summary>An id past the slot table: no T in a live world, an error in a destroyed one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool HasNone(int entity)
    {
        _world.ThrowIfDestroyed();
        return false;
    }

    // Not marked NoInlining: the JIT then sees that it never returns, and keeps the caller's values in
    // registers across the call instead of saving them around it.
    private ref T ThrowMissing(int entity)
    {
        _world.ThrowIfDestroyed();
        throw new InvalidOperationException($"Entity {entity} has no {typeof(T).Name}.");
    }
}
