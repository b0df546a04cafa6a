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
        var local = action;
        var i = 0;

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
        var local = action;
        var i = 0;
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
        var local = action;
        var i = 0;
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
