namespace BroadPhasePhysic2D;

/// <summary>A candidate pair; equality ignores the order of the two entities.</summary>
public readonly struct BroadphasePair : IEquatable<BroadphasePair>
{
    public BroadphasePair(int entityA, int entityB)
    {
        EntityA = entityA;
        EntityB = entityB;
    }

    /// <summary>The entity whose entry came first in the chunk's sorted order.</summary>
    public int EntityA { get; }

    public int EntityB { get; }

    public bool Equals(BroadphasePair other) =>
        (EntityA == other.EntityA && EntityB == other.EntityB) || (EntityA == other.EntityB && EntityB == other.EntityA);

    public override bool Equals(object? obj) => obj is BroadphasePair other && Equals(other);

    // Symmetric: the smaller id goes first, so pairs equal under either order hash alike.
    public override int GetHashCode() =>
        EntityA <= EntityB ? HashCode.Combine(EntityA, EntityB) : HashCode.Combine(EntityB, EntityA);

    public static bool operator ==(BroadphasePair a, BroadphasePair b) => a.Equals(b);

    public static bool operator !=(BroadphasePair a, BroadphasePair b) => !a.Equals(b);

    public override string ToString() => $"({EntityA}, {EntityB})";
}
