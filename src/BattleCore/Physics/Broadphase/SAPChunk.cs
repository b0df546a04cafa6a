using System.Numerics;

namespace BroadPhasePhysic2D;

/// <summary>
/// The sweep-and-prune chunk of one cell. New entries are appended at <see cref="Length"/>; removed ones
/// stay marked (Entity -1) until the next compaction. Storage follows what the cell holds: the entry array
/// starts at <see cref="InitialCapacity"/> entries and the physics system doubles it when full, so a crowded
/// cell loses no body while a lone body costs little. The physics system sweeps batches of consecutive chunks
/// (a batch by one thread at a time) into blocks of its own shared by all batches, and counts a chunk's pairs in
/// <see cref="PairLength"/>; <see cref="Pairs"/> stays empty.
/// </summary>
public sealed class SAPChunk
{
    /// <summary>Entry slots of a new chunk; it doubles when full.</summary>
    public const int InitialCapacity = 2;

    /// <summary>The cell's chunk id; a recycled chunk object takes the id of the cell it serves next.</summary>
    public int Id { get; internal set; }

    /// <summary>Used entry slots, live and removed.</summary>
    public int Length;

    /// <summary>Lowest removed index since the last compaction; int.MaxValue when there is none.</summary>
    public int FreeIndex = int.MaxValue;
    /// <summary>Pairs the last sweep of this chunk found.</summary>
    public int PairLength;
    /// <summary>The entries; the first <see cref="Length"/> are used, removed ones carry entity -1.</summary>
    public BroadphaseAABB[] Items = new BroadphaseAABB[InitialCapacity];
    /// <summary>Kept empty: the sweep writes its pairs into its batch's buffer.</summary>
    public BroadphasePair[] Pairs = [];

    /// <summary>Axis of the next sweep: 0 = x, 1 = y.</summary>
    public int SortAxis;

    /// <summary>Live entries that are not static.</summary>
    public int DynamicCounter;

    /// <summary>Forces one more pair calculation.</summary>
    public bool IsDirty = true;

    // Place of the cell in the order chunks were first created; pairs are gathered in this order.
    internal int Rank;

    // Length of Items as the physics system last set it, so deciding to shrink needs no look at the array. Held as
    // its exponent plus one (0: none known), which keeps the chunk object at its size with the owner field below.
    private byte itemsCapacityExponent = (byte)(BitOperations.Log2(InitialCapacity) + 1);

    internal int ItemsCapacity
    {
        get => itemsCapacityExponent == 0 ? 0 : 1 << (itemsCapacityExponent - 1);
        set => itemsCapacityExponent = value > 0 && BitOperations.IsPow2(value) ? (byte)(BitOperations.Log2((uint)value) + 1) : (byte)0;
    }

    // The walk places of the system that owns the chunk; every edit of the entries marks this place unsettled.
    internal ChunkSettling? Settling;

    internal void Unsettle() => Settling?.Unsettle(Rank);

    /// <summary>An empty chunk of the cell <paramref name="id"/>.</summary>
    public SAPChunk(int id)
    {
        Id = id;
    }
}
