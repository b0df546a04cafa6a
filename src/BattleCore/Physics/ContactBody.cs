using System.Runtime.InteropServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

/// <summary>
/// What contact resolution reads and writes of one body, copied out of its transform, collider and rigid body
/// so that a pair touches one cache line per body instead of three scattered components (64 bytes, aligned).
/// Only <see cref="Position"/> and <see cref="Inertia"/> change during resolution; they are written back to the
/// components before anything else can read them.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 64)]
internal struct ContactBody
{
    public const byte HasTransform = 1;
    public const byte HasCollider = 2;
    public const byte HasBody = 4;
    public const byte Dirty = 8;

    // A pair is tested on the record only when both are circles; other shapes go back to the components.
    public const byte Circle = 16;

    public Float2 Position;

    /// <summary>The collider's offset turned by the transform's rotation, as the circle test places the centre; circles only.</summary>
    public Float2 CentreOffset;

    /// <summary>The collider's Size.x: a circle's radius.</summary>
    public float Radius;

    public int Layer;
    public float InvMass;
    public int CollisionLevel;
    public Float2 Velocity;
    public Float2 Direction;
    public Float2 Inertia;

    /// <summary>The load it was filled by; a record of an older one is stale and is read again from the components.</summary>
    public int Stamp;

    public byte Flags;

    public readonly bool Has(byte flags) => (Flags & flags) == flags;
}
