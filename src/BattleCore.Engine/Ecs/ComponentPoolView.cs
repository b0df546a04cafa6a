using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BattleCore.Engine.Ecs;

/// <summary>
/// A pool's slot and component tables held in locals, so a loop reads a component with three reads instead of
/// six through the pool's fields. When the pool moves to new tables it empties the old slot
/// table, so a view read before finds no slot there and asks the pool, which checks and fails as always.
/// A reference it hands out is valid as long as one from <see cref="ComponentPool{T}.Get"/> would be.
/// </summary>
public readonly ref struct ComponentPoolView<T>
    where T : struct
{
    private readonly ComponentPool<T> _pool;
    private readonly int[] _slots;
    private readonly ref T _dense;

    internal ComponentPoolView(ComponentPool<T> pool, int[] slots, T[] dense)
    {
        _pool = pool;
        _slots = slots;
        _dense = ref MemoryMarshal.GetArrayDataReference(dense);
    }

    public ComponentPool<T> Pool => _pool;

    /// <summary>The T of the entity, by reference into the pool; fails if it has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref T Get(int entity)
    {
        var slots = _slots;
        if ((uint)entity < (uint)slots.Length)
        {
            var slot = slots[entity];
            if (slot != 0)
            {
                // A slot table holding slots belongs to the component table read with it.
                return ref Unsafe.Add(ref _dense, (nint)(uint)slot);
            }
        }

        return ref _pool.Get(entity);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int entity)
    {
        var slots = _slots;
        return ((uint)entity < (uint)slots.Length && slots[entity] != 0) || _pool.Has(entity);
    }
}
