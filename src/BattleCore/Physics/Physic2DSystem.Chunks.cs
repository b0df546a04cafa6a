using System.Numerics;
using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // Packing of a recycled cell's state in cellHistory: rank, then IsDirty, then SortAxis.
    private const int HistoryRankShift = 2;

    // Live chunks at their rank, the place of their cell in the order cells were first given a chunk; an emptied
    // cell leaves its place empty until a chunk comes back to it. Pair finding walks this array in order.
    private SAPChunk?[] chunksByRank = new SAPChunk?[256];
    private int nextRank = 1;
    private int liveChunks;

    // Emptied chunks, kept for the next cell that needs one, and the arrays passed between chunks.
    private readonly Stack<SAPChunk> spareChunks = new();
    private readonly ChunkArrayPool chunkArrays = new();

    // Which places of the walk hold a chunk that pair finding can pass without loading it.
    private readonly ChunkSettling settling = new();

    // Cells whose chunk was recycled: the rank and sweep state the chunk had, so a chunk made for the cell again
    // sorts, sweeps and pairs exactly as the chunk kept all along would have.
    private readonly Dictionary<int, int> cellHistory = new();

    // Cell coordinates of every chunk ever made: no chunk lies outside, so long rays skip what is beyond.
    private int occupiedX0 = int.MaxValue;
    private int occupiedX1 = int.MinValue;
    private int occupiedY0 = int.MaxValue;
    private int occupiedY1 = int.MinValue;

    /// <summary>Chunks made since Init, recycled ones counted again when reused; for the memory checks.</summary>
    internal int ChunksMade { get; private set; }

    /// <summary>Cells that ever had a chunk, and those of them without one now whose place is remembered.</summary>
    internal (int Ranks, int Remembered) CellCounts => (nextRank - 1, cellHistory.Count);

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
        if (table.Count == table.Capacity)
        {
            // A quarter more instead of doubling: the table holds every live chunk, over two per body in a sparse world.
            table.EnsureCapacity(table.Count + table.Count / 4 + 16);
        }

        table.Add(id, chunk);
        if (cellHistory.Remove(id, out var history))
        {
            chunk.Rank = history >> HistoryRankShift;
            chunk.IsDirty = (history & 2) != 0;
            chunk.SortAxis = history & 1;
        }
        else
        {
            chunk.Rank = NewRank();
            chunk.IsDirty = true;
            chunk.SortAxis = 0;
        }

        chunksByRank[chunk.Rank] = chunk;
        chunk.Settling = settling;
        settling.Unsettle(chunk.Rank);
        liveChunks++;
        var x = id >> 16;
        var y = (int)(short)id;
        occupiedX0 = Math.Min(occupiedX0, x);
        occupiedX1 = Math.Max(occupiedX1, x);
        occupiedY0 = Math.Min(occupiedY0, y);
        occupiedY1 = Math.Max(occupiedY1, y);
        return chunk;
    }

    // A crowd that forms visits cells it did not start in and packs some of them: what that needs, made before the
    // first step. Bodies fill cells two to four at a time, so half the bodies bounds the cells one crowd visits.
    private void ReserveFor(int bodies)
    {
        if (bodies <= 0)
        {
            return;
        }

        var cells = bodies / 2;
        if (chunksByRank.Length <= cells)
        {
            Array.Resize(ref chunksByRank, (int)BitOperations.RoundUpToPowerOf2((uint)cells + 1));
        }

        chunkPairCounts = new int[Math.Max(chunkPairCounts.Length, chunksByRank.Length)];
        chunkWantsSmaller = new bool[chunkPairCounts.Length];
        bpChunks.Chunks.EnsureCapacity(cells);
        cellHistory.EnsureCapacity(cells);
        spareChunks.EnsureCapacity(cells);
        // Chunks for the cells a moving crowd opens ahead of those it leaves; recycled ones are taken first anyway.
        for (var i = spareChunks.Count; i < bodies / 8; i++)
        {
            spareChunks.Push(new SAPChunk(0));
        }

        // A packed cell holds 33 to 64 entries: arrays for a crowd packed everywhere it stands.
        // A body is entered in two to four cells: the shelves keep what a crowd of that many hands back.
        chunkArrays.KeepFor(bodies * 4);
        chunkArrays.Reserve(64, bodies / 10, bodies / 4);
        chunkArrays.Reserve(32, bodies / 32, bodies / 8);
        chunkArrays.Reserve(16, bodies / 32, bodies / 8);
        chunkArrays.Reserve(8, bodies / 16, bodies / 8);

        // A crowd pressed round one point packs a few cells far beyond that.
        chunkArrays.Reserve(128, bodies / 100, bodies / 50);
        chunkArrays.Reserve(256, bodies / 1000, bodies / 500);
        ChunkListPool.Reserve(bodies);
        LineUpNewBoxes(bodies);

        // A packed crowd finds about four pairs a body; batches are cut by chunk groups and by pairs, and each
        // batch's last block is part full. Every batch and block is made here.
        batchStarts = new int[Math.Max(batchStarts.Length, chunksByRank.Length + 1)];
        var groups = (chunksByRank.Length + chunksPerSweepBatch - 1) / chunksPerSweepBatch;
        var batches = groups + bodies * 4 / pairsPerSweepBatch + 1;
        if (sweepBatches.Length < batches)
        {
            Array.Resize(ref sweepBatches, batches);
        }

        // A packed cell holds up to a few hundred entries, each sweep lines up their boxes; a batch may take up to
        // four times its planned pairs when its crowd thickens.
        for (var b = 0; b < batches; b++)
        {
            var batch = sweepBatches[b] ??= new SweepBatch(pairBlocks);
            batch.LineUp(SweepSort.InsertionLimit);
            batch.MakeRoom(4 * pairsPerSweepBatch);
        }

        pairBlocks.Reserve(bodies * 4 / PairBlock.Size + batches);
    }

    private int NewRank()
    {
        if (nextRank == chunksByRank.Length)
        {
            Array.Resize(ref chunksByRank, chunksByRank.Length * 2);
        }

        return nextRank++;
    }

    // An empty chunk holds no entry and no pair: it leaves the table, and its cell keeps its place in the order.
    private void Recycle(SAPChunk chunk)
    {
        bpChunks.Chunks.Remove(chunk.Id);
        chunksByRank[chunk.Rank] = null;
        settling.Unsettle(chunk.Rank);
        liveChunks--;
        cellHistory[chunk.Id] = (chunk.Rank << HistoryRankShift) | (chunk.IsDirty ? 2 : 0) | (chunk.SortAxis & 1);
        chunk.Length = 0;
        chunk.FreeIndex = int.MaxValue;
        chunk.PairLength = 0;
        chunk.DynamicCounter = 0;
        chunkArrays.Shrink(chunk);
        spareChunks.Push(chunk);
    }

    // The walk array, with chunks someone put in the table past this system ranked after everything known.
    private ReadOnlySpan<SAPChunk?> ChunksInOrder()
    {
        var table = bpChunks.Chunks;
        if (liveChunks != table.Count)
        {
            liveChunks = 0;
            foreach (var chunk in table.Values)
            {
                if (chunk.Rank == 0 || chunk.Rank >= nextRank || chunksByRank[chunk.Rank] != chunk)
                {
                    chunk.Rank = NewRank();
                    chunksByRank[chunk.Rank] = chunk;
                }

                liveChunks++;
            }
        }

        return new ReadOnlySpan<SAPChunk?>(chunksByRank, 0, nextRank);
    }
}
