using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    /// <summary>
    /// Consecutive chunks swept by one thread into one buffer; the buffers are merged in chunk order, so the pair
    /// set comes out the same whatever the number of threads. Tests make it small.
    /// </summary>
    internal int chunksPerSweepBatch = 256;

    /// <summary>
    /// Pairs one batch is planned to hold, by what its chunks found the frame before: a dense crowd is spread over
    /// several batches, so the threads share it and no batch's buffer has to grow far.
    /// </summary>
    internal int pairsPerSweepBatch = 2048;

    // Per batch: the place in the walk of its first chunk; one more entry closes the last batch.
    private int[] batchStarts = new int[256];

    /// <summary>Sends every pair through the pair set's hash, as the set would order them alone; tests compare with it.</summary>
    internal bool hashEveryPair;

    private const int ChunkFetchDistance = 24;
    private const int EntryFetchDistance = 8;
    private const int BoxFetchDistance = 3;

    private SweepBatch[] sweepBatches = [];

    // Where every batch writes its pairs: blocks taken as a batch fills and given back after the merge.
    private readonly PairBlockPool pairBlocks = new();

    // Per place in the walk: the pairs its chunk's sweep found this frame, or -1 when the chunk holds nothing any more.
    private int[] chunkPairCounts = new int[256];

    // Per place in the walk: whether its chunk holds a quarter of its entry array or less.
    private bool[] chunkWantsSmaller = new bool[256];

    /// <summary>Rebuilds the frame's pair set from every chunk, in the order the chunks' cells were first used.</summary>
    internal void CalculatePair(EntityWorld world)
    {
        var pairs = bpChunks.Pairs;
        pairs.Clear();
        var chunks = ChunksInOrder();
        var count = chunks.Length;
        if (chunkPairCounts.Length < count)
        {
            chunkPairCounts = new int[Math.Max(count, chunkPairCounts.Length * 2)];
            chunkWantsSmaller = new bool[chunkPairCounts.Length];
        }

        settling.EnsureRanks(count);

        var batches = PlanBatches(count);
        for (var b = 0; b < batches; b++)
        {
            sweepBatches[b].Clear();
        }

        var job = new SweepJob(this, count);
        if (settings.Scheduler is { } scheduler)
        {
            scheduler.Run(ref job, batches, 1);
        }
        else
        {
            for (var b = 0; b < batches; b++)
            {
                job.Execute(b);
            }
        }

        // In chunk order: each chunk's pairs into the set, and the chunks left empty back to the spares. A batch's
        // blocks hold its chunks' pairs in chunk order, so they go in block by block.
        for (var b = 0; b < batches; b++)
        {
            var batch = sweepBatches[b];
            var blocks = batch.Blocks;
            for (var from = 0; from < batch.PairCount; from += PairBlock.Size)
            {
                var block = blocks[from >> PairBlock.Shift]!;
                var length = Math.Min(PairBlock.Size, batch.PairCount - from);

                // A pair of bodies that meet in one cell only is found only there; the others may be found again.
                if (block.SharedCount == 0)
                {
                    pairs.AppendUniqueRange(block.Pairs.AsSpan(0, length));
                    continue;
                }

                var shared = block.Shared;
                for (var at = 0; at < length; at++)
                {
                    if (shared[at])
                    {
                        pairs.AddIndexed(block.Pairs[at]);
                    }
                    else
                    {
                        pairs.AppendUnique(block.Pairs[at]);
                    }
                }
            }

            var end = batchStarts[b + 1];
            for (var k = batchStarts[b]; k < end; k++)
            {
                if (chunkPairCounts[k] < 0)
                {
                    Recycle(chunks[k]!);
                    continue;
                }

                // A cell that thinned out hands its larger array on, so storage follows what each cell holds now.
                if (chunkWantsSmaller[k])
                {
                    chunkArrays.HalveItems(chunks[k]!);
                    settling.Unsettle(k);
                }
            }

            batch.GiveBack();
        }
    }

    // Cuts the walk into batches of consecutive chunks: at most chunksPerSweepBatch chunks, and a new batch once
    // the chunks taken found pairsPerSweepBatch pairs or more last frame. Any cut gives the same pair set.
    private int PlanBatches(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (batchStarts.Length < count + 1)
        {
            batchStarts = new int[Math.Max(count + 1, batchStarts.Length * 2)];
        }

        var starts = batchStarts;
        var found = chunkPairCounts;
        var batches = 0;
        var pairs = 0;
        starts[0] = 0;
        UseBatch(0);
        for (var k = 1; k < count; k++)
        {
            pairs += Math.Max(0, found[k - 1]);
            var newGroup = k % chunksPerSweepBatch == 0;
            if (newGroup || pairs >= pairsPerSweepBatch)
            {
                starts[++batches] = k;
                UseBatch(batches);
                pairs = 0;
            }
        }

        starts[++batches] = count;
        return batches;
    }

    // The sorter and block list of batch b, made the first time a frame has that many batches.
    private void UseBatch(int b)
    {
        if (sweepBatches.Length <= b)
        {
            Array.Resize(ref sweepBatches, Math.Max(b + 1, sweepBatches.Length * 2));
        }

        sweepBatches[b] ??= new SweepBatch(pairBlocks);
    }

    // Compacts and sweeps the chunks of one batch, in order, into the batch's own buffer.
    private void SweepChunks(int batchIndex, int chunkCount)
    {
        var batch = sweepBatches[batchIndex];
        var chunks = new ReadOnlySpan<SAPChunk?>(chunksByRank, 0, chunkCount);
        var settled = settling.Flags;
        var start = batchStarts[batchIndex];
        var end = batchStarts[batchIndex + 1];
        for (var k = start; k < end; k++)
        {
            var chunk = chunks[k];
            if (chunk is null || settled[k])
            {
                // A cell that has no chunk now.
                chunkPairCounts[k] = 0;
                chunkWantsSmaller[k] = false;
                continue;
            }

            PrefetchChunk(chunks, k, end);
            if (chunk.FreeIndex < chunk.Length)
            {
                BroadphaseHelper.BuildChunks(chunk);
            }

            var before = batch.PairCount;

            // A chunk left alone holds only static entries, and static entries never pair: it adds nothing.
            if (chunk.DynamicCounter > 0 || chunk.IsDirty)
            {
                Sweep(chunk, batch);
                chunk.IsDirty = chunk.DynamicCounter != 0;
            }

            chunkPairCounts[k] = chunk.Length == 0 ? -1 : batch.PairCount - before;
            chunkWantsSmaller[k] = ChunkArrayPool.WantsSmaller(chunk);

            // Most cells hold one body: sweeping them again changes nothing until an edit unsettles them.
            settled[k] = ReferenceEquals(chunk.Settling, settling) && !chunkWantsSmaller[k] && chunk.FreeIndex == int.MaxValue
                && (chunk.Length == 1 || (chunk.Length > 1 && chunk.DynamicCounter == 0 && !chunk.IsDirty));
        }
    }

    // Chunks, their entry arrays and the boxes lie apart in memory. Fetch in three steps, each reading only what
    // the step before brought in and handing the processor bare addresses, never loading through them: the chunk
    // far ahead (most chunks hold one entry and take a few nanoseconds, a miss a hundred), its entries closer, its
    // boxes closest. Only chunks of two entries or more are swept, so only their entries and boxes are fetched.
    private void PrefetchChunk(ReadOnlySpan<SAPChunk?> chunks, int k, int end)
    {
        var settled = settling.Flags;
        if (k + ChunkFetchDistance < end && !settled[k + ChunkFetchDistance])
        {
            ComponentPrefetch.FetchObject(chunks[k + ChunkFetchDistance]);
        }

        if (k + EntryFetchDistance < end && !settled[k + EntryFetchDistance] && chunks[k + EntryFetchDistance] is { Length: > 1 } ahead)
        {
            ComponentPrefetch.FetchObject(ahead.Items);
        }

        if (k + BoxFetchDistance < end && !settled[k + BoxFetchDistance] && chunks[k + BoxFetchDistance] is { Length: > 1 } chunk)
        {
            var items = chunk.Items;
            var length = Math.Min(chunk.Length, items.Length);
            var boxes = bodyBoxes;
            for (var i = 0; i < length; i++)
            {
                var entity = items[i].Entity;
                if ((uint)entity < (uint)boxes.Length)
                {
                    ComponentPrefetch.Fetch(ref boxes[entity]);
                }
            }
        }
    }

    /// <summary>Sorts the chunk along its sweep axis, counts its pairs and picks the axis of the next sweep.</summary>
    internal void CalculatePairs(SAPChunk chunk)
    {
        if (sweepBatches.Length == 0)
        {
            sweepBatches = [new SweepBatch(pairBlocks)];
        }

        var batch = sweepBatches[0] ??= new SweepBatch(pairBlocks);
        batch.Clear();
        Sweep(chunk, batch);
        batch.GiveBack();
    }

    // Sweep and prune of one chunk; its pairs are appended to the batch's buffer and counted in PairLength.
    private void Sweep(SAPChunk chunk, SweepBatch batch)
    {
        chunk.PairLength = 0;

        // One entry or none: nothing to pair, and both spreads are 0 (or NaN), which picks x.
        if (chunk.Length <= 1)
        {
            chunk.SortAxis = 0;
            return;
        }

        if (chunk.Length == 2)
        {
            SweepTwo(chunk, batch);
            return;
        }

        var axis = chunk.SortAxis;
        var boxes = bodyBoxes;
        var cells = bodyCells;
        var items = chunk.Items;
        var length = chunk.Length;

        // The boxes side by side and turned to the sweep axis, sorted with the entries: the sort then compares
        // values at hand, and a crowded cell's inner loop reads one array in order instead of a box per entity.
        var lined = batch.LineUp(length);
        LineUp(items, lined, length, boxes, axis);
        if (length <= SweepSort.InsertionLimit)
        {
            SweepSort.InsertionSort(items, lined, length);
        }
        else
        {
            batch.Sort.Sort(items, length, new BoxAxisOrder(boxes, axis));
            LineUp(items, lined, length, boxes, axis);
        }

        float sumX = 0, sumY = 0, squareX = 0, squareY = 0;
        var layersKnown = false;
        int knownA = 0, knownB = 0;
        var knownMeet = false;
        for (var i = 0; i < length; i++)
        {
            ref readonly var a = ref items[i];
            var la = lined[i];
            ref readonly var boxA = ref boxes[a.Entity];
            ref readonly var cellsA = ref cells[a.Entity];

            // Sorted by Min on the sweep axis, so the inner loop can stop at the first gap.
            for (var j = i + 1; j < length; j++)
            {
                ref readonly var lb = ref lined[j];
                if (lb.Lo > la.Hi)
                {
                    break;
                }

                // The closed test of BodyBox.Overlaps, axis by axis (the gap above was its first term); first, as it
                // turns most candidates of a crowded cell away, and reads only the lined-up boxes. One branch: which
                // way it goes is as good as random in a crowd.
                if ((la.Lo > lb.Hi) | (la.OtherHi < lb.OtherLo) | (la.OtherLo > lb.OtherHi))
                {
                    continue;
                }

                ref readonly var b = ref items[j];
                if (a.IsStatic && b.IsStatic)
                {
                    continue;
                }

                // Entries of a chunk mostly share a few layers: ask the table once per run of one pair of layers.
                if (!layersKnown || a.Layer != knownA || b.Layer != knownB)
                {
                    knownA = a.Layer;
                    knownB = b.Layer;
                    knownMeet = GameCollision.CheckTrigger(knownA, knownB) || GameCollision.CheckCollision(knownA, knownB);
                    layersKnown = true;
                }

                if (!knownMeet)
                {
                    continue;
                }

                Found(chunk, batch, a.Entity, b.Entity, boxA, boxes[b.Entity], cellsA);
            }

            var centreX = axis == 0 ? (la.Lo + la.Hi) * 0.5f : (la.OtherLo + la.OtherHi) * 0.5f;
            var centreY = axis == 0 ? (la.OtherLo + la.OtherHi) * 0.5f : (la.Lo + la.Hi) * 0.5f;
            sumX += centreX;
            sumY += centreY;
            squareX += centreX * centreX;
            squareY += centreY * centreY;
        }

        // n x n is formed as an integer; an empty chunk gives NaN on both axes and falls back to x.
        var n = (float)length;
        var nn = (float)unchecked(length * length);
        var varianceX = squareX / n - sumX * sumX / nn;
        var varianceY = squareY / n - sumY * sumY / nn;
        chunk.SortAxis = varianceY > varianceX ? 1 : 0;
    }

    // A pair the sweep found: counted in the chunk, and kept unless an earlier chunk of the walk adds it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Found(SAPChunk chunk, SweepBatch batch, int entityA, int entityB, in BodyBox boxA, in BodyBox boxB, in BodyCells cellsA)
    {
        chunk.PairLength++;
        var place = hashEveryPair ? PairPlace.Hashed : Place(boxA, boxB, cellsA, chunk.Rank);
        if (place != PairPlace.Elsewhere)
        {
            batch.Add(new BroadphasePair(entityA, entityB), place == PairPlace.Hashed);
        }
    }

    // The sweep of a chunk of two entries, the most common crowded cell: the same steps and sums as Sweep, in the
    // same order, without lining the boxes up.
    private void SweepTwo(SAPChunk chunk, SweepBatch batch)
    {
        var items = chunk.Items;
        var boxes = bodyBoxes;
        var axis = chunk.SortAxis;
        var l0 = Lined(boxes[items[0].Entity], axis);
        var l1 = Lined(boxes[items[1].Entity], axis);

        // The insertion sort's one step: only a strictly greater first entry moves.
        if (l0.Lo > l1.Lo)
        {
            (items[0], items[1]) = (items[1], items[0]);
            (l0, l1) = (l1, l0);
        }

        ref readonly var a = ref items[0];
        ref readonly var b = ref items[1];
        ref readonly var boxA = ref boxes[a.Entity];
        ref readonly var boxB = ref boxes[b.Entity];
        if (!(l1.Lo > l0.Hi)
            && !((l0.Lo > l1.Hi) | (l0.OtherHi < l1.OtherLo) | (l0.OtherLo > l1.OtherHi))
            && !(a.IsStatic && b.IsStatic)
            && (GameCollision.CheckTrigger(a.Layer, b.Layer) || GameCollision.CheckCollision(a.Layer, b.Layer)))
        {
            Found(chunk, batch, a.Entity, b.Entity, boxA, boxB, bodyCells[a.Entity]);
        }

        float sumX = 0, sumY = 0, squareX = 0, squareY = 0;
        var centreX = (boxA.Min.x + boxA.Max.x) * 0.5f;
        var centreY = (boxA.Min.y + boxA.Max.y) * 0.5f;
        sumX += centreX;
        sumY += centreY;
        squareX += centreX * centreX;
        squareY += centreY * centreY;
        centreX = (boxB.Min.x + boxB.Max.x) * 0.5f;
        centreY = (boxB.Min.y + boxB.Max.y) * 0.5f;
        sumX += centreX;
        sumY += centreY;
        squareX += centreX * centreX;
        squareY += centreY * centreY;
        var varianceX = squareX / 2f - sumX * sumX / 4f;
        var varianceY = squareY / 2f - sumY * sumY / 4f;
        chunk.SortAxis = varianceY > varianceX ? 1 : 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SweepBox Lined(in BodyBox box, int axis) =>
        axis == 0 ? new SweepBox(box.Min.x, box.Max.x, box.Min.y, box.Max.y) : new SweepBox(box.Min.y, box.Max.y, box.Min.x, box.Max.x);

    private static void LineUp(BroadphaseAABB[] items, SweepBox[] lined, int length, BodyBox[] boxes, int axis)
    {
        for (var i = 0; i < length; i++)
        {
            lined[i] = Lined(boxes[items[i].Entity], axis);
        }
    }

    // Which chunk of the walk is the first to find a pair: where the two bodies' cell ranges overlap, the chunk of
    // lowest rank. One shared cell needs no ranks; bodies whose cells or entries are not known go to the hash.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static PairPlace Place(in BodyBox a, in BodyBox b, in BodyCells cellsA, int rank)
    {
        ref readonly var ra = ref a.Range;
        ref readonly var rb = ref b.Range;
        if (!ra.Known || !rb.Known)
        {
            return PairPlace.Hashed;
        }

        int x0 = Math.Max(ra.X0, rb.X0), x1 = Math.Min(ra.X1, rb.X1);
        int y0 = Math.Max(ra.Y0, rb.Y0), y1 = Math.Min(ra.Y1, rb.Y1);
        if (x0 > x1 || y0 > y1)
        {
            return PairPlace.Hashed;
        }

        if (x0 == x1 && y0 == y1)
        {
            return PairPlace.Here;
        }

        // Both bodies' entries must agree everywhere, or a chunk of lower rank might not find the pair after all.
        if (!a.Ordered || !b.Ordered)
        {
            return PairPlace.Hashed;
        }

        var rows = ra.Y1 - ra.Y0 + 1;
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                if (cellsA.RankAt((x - ra.X0) * rows + (y - ra.Y0)) < rank)
                {
                    return PairPlace.Elsewhere;
                }
            }
        }

        return PairPlace.Here;
    }

    /// <summary>Empties the frame's pair set.</summary>
    public void ClearPairs() => bpChunks.Pairs.Clear();

    /// <summary>One batch of consecutive chunks, swept by one thread at a time: its sorter with its scratch buffer, and the blocks of the pairs it found, in chunk order.</summary>
    private sealed class SweepBatch
    {
        public readonly SweepSort Sort = new();
        private readonly PairBlockPool _pool;

        // Room for 1,024 pairs before the list itself grows; a battle of known size makes room for more ahead.
        public PairBlock?[] Blocks = new PairBlock?[16];
        public int PairCount;

        // The boxes of the chunk being swept, in sorted order.
        private SweepBox[] _lined = new SweepBox[16];

        /// <summary>Room in the block list for that many pairs.</summary>
        public void MakeRoom(int pairs)
        {
            var blocks = (pairs + PairBlock.Mask) >> PairBlock.Shift;
            if (Blocks.Length < blocks)
            {
                Array.Resize(ref Blocks, blocks);
            }
        }

        /// <summary>Room for the boxes of a chunk of that many entries; grows only past the largest chunk swept so far.</summary>
        public SweepBox[] LineUp(int length)
        {
            if (_lined.Length < length)
            {
                _lined = new SweepBox[Math.Max(length, _lined.Length * 2)];
            }

            return _lined;
        }

        public SweepBatch(PairBlockPool pool)
        {
            _pool = pool;
        }

        /// <summary>Starts the batch empty; blocks still held from a frame that ended early go back first. Calling thread only.</summary>
        public void Clear()
        {
            if (PairCount > 0)
            {
                GiveBack();
            }
        }

        /// <summary>Hands its blocks back to the pool and empties the batch. Calling thread only.</summary>
        public void GiveBack()
        {
            _pool.Give(Blocks, (PairCount + PairBlock.Mask) >> PairBlock.Shift);
            PairCount = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Add(BroadphasePair pair, bool shared)
        {
            var at = PairCount & PairBlock.Mask;
            var block = at == 0 ? NextBlock() : Blocks[PairCount >> PairBlock.Shift]!;
            block.Shared[at] = shared;
            block.SharedCount += shared ? 1 : 0;
            block.Pairs[at] = pair;
            PairCount++;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private PairBlock NextBlock()
        {
            var index = PairCount >> PairBlock.Shift;
            if (index == Blocks.Length)
            {
                Array.Resize(ref Blocks, Blocks.Length * 2);
            }

            var block = _pool.Take();
            block.SharedCount = 0;
            Blocks[index] = block;
            return block;
        }
    }

    private readonly struct SweepJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly int _chunkCount;

        public SweepJob(Physic2DSystem system, int chunkCount)
        {
            _system = system;
            _chunkCount = chunkCount;
        }

        public void Execute(int index) => _system.SweepChunks(index, _chunkCount);
    }
}
