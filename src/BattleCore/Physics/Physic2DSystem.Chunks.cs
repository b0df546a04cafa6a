using System.Runtime.InteropServices;
using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // Packing of a recycled cell's state in cellHistory: rank, then IsDirty, then SortAxis.
    private const int HistoryRankShift = 2;

    // Made once: a sort through a comparer object would make a delegate on every call.
    private static readonly Comparison<SAPChunk> s_byRank = static (a, b) => a.Rank.CompareTo(b.Rank);

    // Live chunks by rank, the order pair finding walks them in: the order their cells were first given a chunk.
    private SAPChunk[] chunkOrder = new SAPChunk[256];
    private SAPChunk[] chunkOrderSpare = new SAPChunk[256];
    private int chunkOrderCount;

    // Chunks made again for a cell that had one before: merged into chunkOrder by rank before the next walk.
    private readonly List<SAPChunk> rebornChunks = new();

    // Emptied chunks, kept for the next cell that needs one, and the arrays passed between chunks.
    private readonly Stack<SAPChunk> spareChunks = new();
    private readonly ChunkArrayPool chunkArrays = new();

    // Cells whose chunk was recycled: the rank and sweep state the chunk had, so a chunk made for the cell again
    // sorts, sweeps and pairs exactly as the chunk kept all along would have.
    private readonly Dictionary<int, int> cellHistory = new();
    private int nextRank = 1;

    // Cell coordinates of every chunk ever made: no chunk lies outside, so long rays skip what is beyond.
    private int occupiedX0 = int.MaxValue;
    private int occupiedX1 = int.MinValue;
    private int occupiedY0 = int.MaxValue;
    private int occupiedY1 = int.MinValue;

    /// <summary>Chunks made since Init, recycled ones counted again when reused; for the memory checks.</summary>
    internal int ChunksMade { get; private set; }

    /// <summary>Emptied chunks waiting to be reused.</summary>
    internal int SpareChunkCount => spareChunks.Count;

    // Every chunk the phases create goes through here: it takes a recycled chunk where it can and keeps the
    // walk order.
    private SAPChunk GetOrCreateChunk(int id)
    {
        var table = bpChunks.Chunks;
        if (table.TryGetValue(id, out var chunk))
        {
            return chunk;
        }

        chunk = spareChunks.TryPop(out var spare) ? spare : new SAPChunk(id);
        chunk.Id = id;
        ChunksMade++;
        table.Add(id, chunk);
        if (cellHistory.Remove(id, out var history))
        {
            chunk.Rank = history >> HistoryRankShift;
            chunk.IsDirty = (history & 2) != 0;
            chunk.SortAxis = history & 1;
            rebornChunks.Add(chunk);
        }
        else
        {
            chunk.Rank = nextRank++;
            chunk.IsDirty = true;
            chunk.SortAxis = 0;
            AppendToOrder(chunk);
        }

        var x = id >> 16;
        var y = (int)(short)id;
        occupiedX0 = Math.Min(occupiedX0, x);
        occupiedX1 = Math.Max(occupiedX1, x);
        occupiedY0 = Math.Min(occupiedY0, y);
        occupiedY1 = Math.Max(occupiedY1, y);
        return chunk;
    }

    private void AppendToOrder(SAPChunk chunk)
    {
        if (chunkOrderCount == chunkOrder.Length)
        {
            Array.Resize(ref chunkOrder, chunkOrder.Length * 2);
        }

        chunkOrder[chunkOrderCount++] = chunk;
    }

    // An empty chunk holds no entry and no pair: it leaves the table, and its cell keeps its place in the order.
    private void Recycle(SAPChunk chunk)
    {
        bpChunks.Chunks.Remove(chunk.Id);
        cellHistory[chunk.Id] = (chunk.Rank << HistoryRankShift) | (chunk.IsDirty ? 2 : 0) | (chunk.SortAxis & 1);
        chunk.Length = 0;
        chunk.FreeIndex = int.MaxValue;
        chunk.PairLength = 0;
        chunk.DynamicCounter = 0;
        chunkArrays.Shrink(chunk);
        spareChunks.Push(chunk);
    }

    // The live chunks in walk order, with the reborn ones merged in by rank.
    private ReadOnlySpan<SAPChunk> ChunksInOrder()
    {
        var table = bpChunks.Chunks;
        if (chunkOrderCount + rebornChunks.Count != table.Count)
        {
            RebuildOrder();
        }
        else if (rebornChunks.Count > 0)
        {
            MergeReborn();
        }

        return new ReadOnlySpan<SAPChunk>(chunkOrder, 0, chunkOrderCount);
    }

    private void MergeReborn()
    {
        CollectionsMarshal.AsSpan(rebornChunks).Sort(s_byRank);
        var total = chunkOrderCount + rebornChunks.Count;
        if (chunkOrderSpare.Length < total)
        {
            chunkOrderSpare = new SAPChunk[Math.Max(total, chunkOrderSpare.Length * 2)];
        }

        var merged = chunkOrderSpare;
        int i = 0, j = 0, k = 0;
        while (i < chunkOrderCount && j < rebornChunks.Count)
        {
            merged[k++] = chunkOrder[i].Rank < rebornChunks[j].Rank ? chunkOrder[i++] : rebornChunks[j++];
        }

        while (i < chunkOrderCount)
        {
            merged[k++] = chunkOrder[i++];
        }

        while (j < rebornChunks.Count)
        {
            merged[k++] = rebornChunks[j++];
        }

        Array.Clear(chunkOrder, 0, chunkOrderCount);
        chunkOrderSpare = chunkOrder;
        chunkOrder = merged;
        chunkOrderCount = total;
        rebornChunks.Clear();
    }

    // Someone added chunks to the table past this system: rank the newcomers after everything known.
    private void RebuildOrder()
    {
        var table = bpChunks.Chunks;
        if (chunkOrder.Length < table.Count)
        {
            chunkOrder = new SAPChunk[Math.Max(table.Count, chunkOrder.Length * 2)];
        }

        Array.Clear(chunkOrder);
        chunkOrderCount = 0;
        foreach (var chunk in table.Values)
        {
            if (chunk.Rank == 0)
            {
                chunk.Rank = nextRank++;
            }

            chunkOrder[chunkOrderCount++] = chunk;
        }

        chunkOrder.AsSpan(0, chunkOrderCount).Sort(s_byRank);
        rebornChunks.Clear();
    }
}
