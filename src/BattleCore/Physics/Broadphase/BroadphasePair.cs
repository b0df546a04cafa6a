namespace BroadPhasePhysic2D;

/// <summary>
/// A candidate pair found by the sweep. Equality is unordered: (A, B) equals (B, A), and both hash alike.
/// </summary>
public readonly struct BroadphasePair : IEquatable<BroadphasePair>
{
    /// <summary>The pair of two entity ids; the order does not matter to equality.</summary>
    public BroadphasePair(int entityA, int entityB)
    {
        EntityA = entityA;
        EntityB = entityB;
    }

    /// <summary>The entity whose entry came first in the chunk's sorted order.</summary>
    public int EntityA { get; }

    /// <summary>The other entity, later in the chunk's sorted order.</summary>
    public int EntityB { get; }

    public bool Equals(BroadphasePair other) =>
        (EntityA == other.EntityA && EntityB == other.EntityB) || (EntityA == other.EntityB && EntityB == other.EntityA);

    public override bool Equals(object? obj) => obj is BroadphasePair other && Equals(other);

    // Mixing the smaller id and the larger id keeps the hash symmetric without the collisions of a plain XOR.
    public override int GetHashCode()
    {
        var lo = (uint)Math.Min(EntityA, EntityB);
        var hi = (uint)Math.Max(EntityA, EntityB);
        var h = (lo * 0x9E3779B1u) ^ (hi * 0x85EBCA77u + 0x27D4EB2Fu);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)h;
    }

    public static bool operator ==(BroadphasePair left, BroadphasePair right) => left.Equals(right);

    public static bool operator !=(BroadphasePair left, BroadphasePair right) => !left.Equals(right);

    /// <summary>"(A, B)", for messages.</summary>
    public override string ToString() => $"({EntityA}, {EntityB})";
}
