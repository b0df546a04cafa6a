using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

/// <summary>
/// The slot and component tables of the three pools contact resolution reads, taken at one moment: valid until
/// a component is added to or removed from one of them, which within resolution only a listener can do.
/// </summary>
internal readonly struct ContactTables
{
    public readonly int[] TransformSlots;
    public readonly TransformComponent[] Transforms;
    public readonly int[] ColliderSlots;
    public readonly ColliderComponent[] Colliders;
    public readonly int[] BodySlots;
    public readonly RigBodyComponent[] Bodies;

    public ContactTables(ComponentPool<TransformComponent> transforms, ComponentPool<ColliderComponent> colliders, ComponentPool<RigBodyComponent> bodies)
    {
        TransformSlots = transforms.RawSlots;
        Transforms = transforms.RawComponents;
        ColliderSlots = colliders.RawSlots;
        Colliders = colliders.RawComponents;
        BodySlots = bodies.RawSlots;
        Bodies = bodies.RawComponents;
    }

    /// <summary>The entity's slot in a pool, 0 when it has no such component.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SlotOf(int[] slots, int entity) => (uint)entity < (uint)slots.Length ? slots[entity] : 0;

    /// <summary>Starts loading the entity's three components into cache.</summary>
    public void Prefetch(int entity)
    {
        Fetch(TransformSlots, Transforms, entity);
        Fetch(ColliderSlots, Colliders, entity);
        Fetch(BodySlots, Bodies, entity);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Fetch<T>(int[] slots, T[] components, int entity)
    {
        var slot = SlotOf(slots, entity);
        if (slot != 0 && (uint)slot < (uint)components.Length)
        {
            // A component may straddle two cache lines; fetch both ends.
            ref var start = ref Unsafe.As<T, byte>(ref components[slot]);
            ComponentPrefetch.Fetch(ref start);
            ComponentPrefetch.Fetch(ref Unsafe.Add(ref start, Unsafe.SizeOf<T>() - 1));
        }
    }
}
