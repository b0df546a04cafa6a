namespace BroadPhasePhysic2D;

/// <summary>
/// The sweep-and-prune chunk of one cell. New entries are appended at <see cref="Length"/>; removed ones
/// stay marked (Entity -1) until the next compaction. Both arrays start at <see cref="Capacity"/> entries
/// and the physics system doubles them when full, so a crowded cell loses no body and no pair.
/// </summary>
public sealed class SAPChunk
{
    public const int Capacity = 64;

    public readonly int Id;

    /// <summary>Used entry slots, live and removed.</summary>
    public int Length;

    /// <summary>Lowest removed index since the last compaction; int.MaxValue when there is none.</summary>
    public int FreeIndex = int.MaxValue;
    public int PairLength;
    public BroadphaseAABB[] Items = new BroadphaseAABB[Capacity];
    public BroadphasePair[] Pairs = new BroadphasePair[Capacity];

    /// <summary>Axis of the next sweep: 0 = x, 1 = y.</summary>
    public int SortAxis;

    /// <summary>Live entries that are not static.</summary>
    public int DynamicCounter;

    /// <summary>Forces one more pair calculation.</summary>
    public bool IsDirty = true;

    public SAPChunk(int id)
    {
        Id = id;
    }
}
