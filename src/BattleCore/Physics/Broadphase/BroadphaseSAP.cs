namespace BroadPhasePhysic2D;

/// <summary>The chunk table and this frame's candidate pairs.</summary>
public sealed class BroadphaseSAP
{
    /// <summary>Every chunk ever created, enumerated in creation order; chunks are never removed.</summary>
    public readonly Dictionary<int, SAPChunk> Chunks = new();

    /// <summary>This frame's pairs, in first-insertion order; an equal pair added again is dropped.</summary>
    public readonly BroadphasePairSet Pairs = new();
    /// <summary>Neither written nor read by the physics; kept for the game logic.</summary>
    public readonly List<int> Removed = new();
}
