using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BattleCore.Engine.Ecs;

/// <summary>
/// The fast walks: the filter's components handed by reference to a struct action, read straight from the
/// pools' tables. They keep the rules of <c>foreach</c> (entities stored when the walk began, once each, in
/// stored order; changes held back until the walk ends; one deleted earlier in the walk passed over) and
/// also pass over an entity that lost one of the walked components during the walk. A reference handed to
/// the action stays valid until the action adds or removes a component; after any such change the walk
/// reads each remaining entity through the checked path. The action runs on a copy that is written back
/// to the caller's once the unchecked part is done, so if it throws there, its fields keep their values of
/// before the walk. Give the action's <c>Execute</c> <see cref="MethodImplOptions.AggressiveInlining"/> when
/// it is small, so the loop keeps its fields in registers.
/// </summary>
public sealed partial class EntityFilter
{
    public void Walk<TAction, T1>(ComponentPool<T1> pool1, ref TAction action)
        where TAction : struct, IEntityAction<T1>
        where T1 : struct
    {
        CheckIncluded(pool1);
        Lock();
        try
        {
            Run(pool1, ref action);
        }
        finally
        {
            Unlock();
        }
    }

    public void Walk<TAction, T1, T2>(ComponentPool<T1> pool1, ComponentPool<T2> pool2, ref TAction action)
        where TAction : struct, IEntityAction<T1, T2>
        where T1 : struct
        where T2 : struct
    {
        CheckIncluded(pool1);
        CheckIncluded(pool2);
        Lock();
        try
        {
            Run(pool1, pool2, ref action);
        }
        finally
        {
            Unlock();
        }
    }

    public void Walk<TAction, T1, T2, T3>(
        ComponentPool<T1> pool1, ComponentPool<T2> pool2, ComponentPool<T3> pool3, ref TAction action)
        where TAction : struct, IEntityAction<T1, T2, T3>
        where T1 : struct
        where T2 : struct
        where T3 : struct
    {
        CheckIncluded(pool1);
        CheckIncluded(pool2);
        CheckIncluded(pool3);
        Lock();
        try
        {
            Run(pool1, pool2, pool3, ref action);
        }
        finally
        {
            Unlock();
        }
    }

    // The loops live outside the try block of the walk, and work on a copy of the action, so that the JIT keeps
    // the action's fields in registers: it keeps in memory whatever is live across exception handling.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Run<TAction, T1>(ComponentPool<T1> pool1, ref TAction action)
        where TAction : struct, IEntityAction<T1>
        where T1 : struct
    {
        var world = _world;
        var changes = world.Changes;
        var count = _count;

        // Changes held back by an outer walk leave dead entities (slot 0) in the list: check each then.
        var trusted = _pending.Count == 0 ? count : 0;
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_dense);
        ref var slots1 = ref MemoryMarshal.GetArrayDataReference(pool1.Slots);
        ref var dense1 = ref MemoryMarshal.GetArrayDataReference(pool1.Dense);
        var i = trusted > 0 && HasRuns(changes, pool1.Id, -1, -1, pool1.Slots, pool1.Slots, null)
            ? WalkRuns(world, changes, trusted, ref dense1, ref action)
            : 0;
        var local = action;

        // Membership guarantees every stored entity a slot in each included pool, so nothing is checked while
        // the tables are the ones read above.
        for (; i < trusted && world.Changes == changes; i++)
        {
            var e = Unsafe.Add(ref ids, i);
            local.Execute(e, ref Unsafe.Add(ref dense1, Slot(ref slots1, e)));
        }

        action = local;
        for (; i < count; i++)
        {
            var e = _dense[i];
            if (world.IsEntityAlive(e) && pool1.Has(e))
            {
                action.Execute(e, ref pool1.Get(e));
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Run<TAction, T1, T2>(ComponentPool<T1> pool1, ComponentPool<T2> pool2, ref TAction action)
        where TAction : struct, IEntityAction<T1, T2>
        where T1 : struct
        where T2 : struct
    {
        var world = _world;
        var changes = world.Changes;
        var count = _count;

        // Changes held back by an outer walk leave dead entities (slot 0) in the list: check each then.
        var trusted = _pending.Count == 0 ? count : 0;
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_dense);
        ref var slots1 = ref MemoryMarshal.GetArrayDataReference(pool1.Slots);
        ref var dense1 = ref MemoryMarshal.GetArrayDataReference(pool1.Dense);
        ref var slots2 = ref MemoryMarshal.GetArrayDataReference(pool2.Slots);
        ref var dense2 = ref MemoryMarshal.GetArrayDataReference(pool2.Dense);
        var i = trusted > 0 && HasRuns(changes, pool1.Id, pool2.Id, -1, pool1.Slots, pool2.Slots, null)
            ? WalkRuns(world, changes, trusted, ref dense1, ref dense2, ref action)
            : 0;
        var local = action;
        for (; i < trusted && world.Changes == changes; i++)
        {
            var e = Unsafe.Add(ref ids, i);
            local.Execute(
                e,
                ref Unsafe.Add(ref dense1, Slot(ref slots1, e)),
                ref Unsafe.Add(ref dense2, Slot(ref slots2, e)));
        }

        action = local;
        for (; i < count; i++)
        {
            var e = _dense[i];
            if (world.IsEntityAlive(e) && pool1.Has(e) && pool2.Has(e))
            {
                action.Execute(e, ref pool1.Get(e), ref pool2.Get(e));
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Run<TAction, T1, T2, T3>(
        ComponentPool<T1> pool1, ComponentPool<T2> pool2, ComponentPool<T3> pool3, ref TAction action)
        where TAction : struct, IEntityAction<T1, T2, T3>
        where T1 : struct
        where T2 : struct
        where T3 : struct
    {
        var world = _world;
        var changes = world.Changes;
        var count = _count;

        // Changes held back by an outer walk leave dead entities (slot 0) in the list: check each then.
        var trusted = _pending.Count == 0 ? count : 0;
        ref var ids = ref MemoryMarshal.GetArrayDataReference(_dense);
        ref var slots1 = ref MemoryMarshal.GetArrayDataReference(pool1.Slots);
        ref var dense1 = ref MemoryMarshal.GetArrayDataReference(pool1.Dense);
        ref var slots2 = ref MemoryMarshal.GetArrayDataReference(pool2.Slots);
        ref var dense2 = ref MemoryMarshal.GetArrayDataReference(pool2.Dense);
        ref var slots3 = ref MemoryMarshal.GetArrayDataReference(pool3.Slots);
        ref var dense3 = ref MemoryMarshal.GetArrayDataReference(pool3.Dense);
        var i = trusted > 0 && HasRuns(changes, pool1.Id, pool2.Id, pool3.Id, pool1.Slots, pool2.Slots, pool3.Slots)
            ? WalkRuns(world, changes, trusted, ref dense1, ref dense2, ref dense3, ref action)
            : 0;
        var local = action;
        for (; i < trusted && world.Changes == changes; i++)
        {
            var e = Unsafe.Add(ref ids, i);
            local.Execute(
                e,
                ref Unsafe.Add(ref dense1, Slot(ref slots1, e)),
                ref Unsafe.Add(ref dense2, Slot(ref slots2, e)),
                ref Unsafe.Add(ref dense3, Slot(ref slots3, e)));
        }

        action = local;
        for (; i < count; i++)
        {
            var e = _dense[i];
            if (world.IsEntityAlive(e) && pool1.Has(e) && pool2.Has(e) && pool3.Has(e))
            {
                action.Execute(e, ref pool1.Get(e), ref pool2.Get(e), ref pool3.Get(e));
            }
        }
    }

    /// <summary>
    /// The runs of <see cref="HasRuns"/> read like two plain arrays: one loop over the whole list, a run set up
    /// at each boundary from its row (index i of a run sits at its id base + i and at its slot bases + i). Kept
    /// apart with its own copy of the action, and with few values live in the loop, so the JIT keeps them all
    /// in registers. Returns where it stopped: the trusted count, or the first index after the world changed.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WalkRuns<TAction, T1, T2>(EntityWorld world, int changes, int trusted, ref T1 dense1, ref T2 dense2, ref TAction action)
        where TAction : struct, IEntityAction<T1, T2>
        where T1 : struct
        where T2 : struct
    {
        ref var row = ref _runs[0];
        var local = action;
        var next = 0;
        nint idBase = 0;
        ref var base1 = ref dense1;
        ref var base2 = ref dense2;
        var i = 0;
        for (; i < trusted && world.Changes == changes; i++)
        {
            if (i == next)
            {
                idBase = Unsafe.Add(ref row, 1);
                base1 = ref Unsafe.Add(ref dense1, (nint)Unsafe.Add(ref row, 2));
                base2 = ref Unsafe.Add(ref dense2, (nint)Unsafe.Add(ref row, 3));
                row = ref Unsafe.Add(ref row, RunRow);
                next = row;
            }

            local.Execute((int)(idBase + i), ref Unsafe.Add(ref base1, i), ref Unsafe.Add(ref base2, i));
        }

        action = local;
        return i;
    }

    /// <summary>The one-pool form of the two-pool <c>WalkRuns</c>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WalkRuns<TAction, T1>(EntityWorld world, int changes, int trusted, ref T1 dense1, ref TAction action)
        where TAction : struct, IEntityAction<T1>
        where T1 : struct
    {
        ref var row = ref _runs[0];
        var local = action;
        var next = 0;
        nint idBase = 0;
        ref var base1 = ref dense1;
        var i = 0;
        for (; i < trusted && world.Changes == changes; i++)
        {
            if (i == next)
            {
                idBase = Unsafe.Add(ref row, 1);
                base1 = ref Unsafe.Add(ref dense1, (nint)Unsafe.Add(ref row, 2));
                row = ref Unsafe.Add(ref row, RunRow);
                next = row;
            }

            local.Execute((int)(idBase + i), ref Unsafe.Add(ref base1, i));
        }

        action = local;
        return i;
    }

    /// <summary>The three-pool form of the two-pool <c>WalkRuns</c>.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int WalkRuns<TAction, T1, T2, T3>(
        EntityWorld world, int changes, int trusted, ref T1 dense1, ref T2 dense2, ref T3 dense3, ref TAction action)
        where TAction : struct, IEntityAction<T1, T2, T3>
        where T1 : struct
        where T2 : struct
        where T3 : struct
    {
        ref var row = ref _runs[0];
        var local = action;
        var next = 0;
        nint idBase = 0;
        ref var base1 = ref dense1;
        ref var base2 = ref dense2;
        ref var base3 = ref dense3;
        var i = 0;
        for (; i < trusted && world.Changes == changes; i++)
        {
            if (i == next)
            {
                idBase = Unsafe.Add(ref row, 1);
                base1 = ref Unsafe.Add(ref dense1, (nint)Unsafe.Add(ref row, 2));
                base2 = ref Unsafe.Add(ref dense2, (nint)Unsafe.Add(ref row, 3));
                base3 = ref Unsafe.Add(ref dense3, (nint)Unsafe.Add(ref row, 4));
                row = ref Unsafe.Add(ref row, RunRow);
                next = row;
            }

            local.Execute(
                (int)(idBase + i), ref Unsafe.Add(ref base1, i), ref Unsafe.Add(ref base2, i), ref Unsafe.Add(ref base3, i));
        }

        action = local;
        return i;
    }

    /// <summary>
    /// True when the stored list splits into few runs of consecutive ids whose components sit in consecutive
    /// slots of every pool given, listed in <see cref="_runs"/> as rows of <see cref="RunRow"/> values: first
    /// index, id - index, and per pool slot - index (then a row starting at the count). Worked out again only
    /// after the world changed or for other pools; a list that would split into many short runs is walked
    /// entity by entity.
    /// </summary>
    private bool HasRuns(int changes, int id1, int id2, int id3, int[] slots1, int[] slots2, int[]? slots3)
    {
        if (_runsKnown && _runsChanges == changes && _runsKey1 == id1 && _runsKey2 == id2 && _runsKey3 == id3)
        {
            return _runs.Count > 0;
        }

        _runsChanges = changes;
        _runsKey1 = id1;
        _runsKey2 = id2;
        _runsKey3 = id3;
        _runsKnown = true;
        _runs.Clear();

        // Past this many runs the per-run setup costs more than the slot reads it saves.
        var most = Math.Max(1, _count / 16);
        var runs = 0;
        var dense = _dense;
        int last = -2, last1 = -2, last2 = -2, last3 = -2;
        for (var i = 0; i < _count; i++)
        {
            var e = dense[i];
            var s1 = slots1[e];
            var s2 = slots2[e];
            var s3 = slots3 is null ? 0 : slots3[e];
            if (e != last + 1 || s1 != last1 + 1 || s2 != last2 + 1 || (slots3 is not null && s3 != last3 + 1))
            {
                if (runs++ == most)
                {
                    _runs.Clear();
                    return false;
                }

                _runs.Add(i);
                _runs.Add(e - i);
                _runs.Add(s1 - i);
                _runs.Add(s2 - i);
                _runs.Add(s3 - i);
            }

            last = e;
            last1 = s1;
            last2 = s2;
            last3 = s3;
        }

        if (runs == 0)
        {
            return false;
        }

        for (var k = 0; k < RunRow; k++)
        {
            _runs.Add(_count);
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint Slot(ref int slots, int entity) => (nint)(uint)Unsafe.Add(ref slots, (nint)(uint)entity);

    /// <summary>Only pools the filter includes guarantee each stored entity a slot; anything else is refused.</summary>
    private void CheckIncluded<T>(ComponentPool<T> pool)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(pool);
        _world.ThrowIfDestroyed();
        if (pool.World != _world || Array.IndexOf(Include, pool.Id) < 0)
        {
            throw new ArgumentException(
                $"The pool of {typeof(T).Name} is not one of this filter's included pools, so the walk cannot hand out its components.",
                nameof(pool));
        }
    }
}
