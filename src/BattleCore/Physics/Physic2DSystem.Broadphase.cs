using BattleCore.Engine.Ecs;
using BattleCore.Engine.Services;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    private readonly SweepSort sweepSort = new();

    // The list a body's chunks are rebuilt into; swapped with the body's old list, so moving cells allocates nothing.
    private List<SAPChunk> spareChunkList = new(4);

    // By entity: the cells its registered chunk set was last built from, the range its ChunksHash was made of.
    private CellRange[] cellRanges = new CellRange[512];

    // By entity: why its registration is kept out of every chunk, if it is.
    private HoldOut[] holdOuts = new HoldOut[512];

    /// <summary>Registers every body not yet in the broadphase: a pooled box and an entry in every cell it covers.</summary>
    public void InitBroadphaseRef(EntityWorld world)
    {
        // Adding the registration takes the entity out of the filter; the walk holds that back until it ends.
        foreach (var entity in initFilter)
        {
            if (broadhpaseRefPool.Has(entity) || !transPool.Has(entity) || !colliderPool.Has(entity) || !rigbodyPool.Has(entity))
            {
                continue;
            }

            var transform = transPool.Get(entity);
            var collider = colliderPool.Get(entity);
            var box = AABB.New(collider.Size, transform.position, collider.Offset, BoxRotation(collider, transform), transform.isFlipX);
            var isStatic = IsStatic(rigbodyPool.Get(entity).InvMass);
            var layer = collider.Layer;
            var bounds = BroadphaseHelper.RequireWorldBounds();
            var centreX = CentreX(bounds);
            var centreY = CentreY(bounds);
            var list = ChunkListPool.Take();
            ref var reference = ref broadhpaseRefPool.Add(entity);
            reference.Chunks = list;
            reference.AABB = box;
            reference.Entity = entity;

            // A recycled slot keeps the flag of its last owner; a fresh registration is in its chunks.
            reference.IsOutOfBounds = false;
            RememberRange(entity, default, HoldOut.None);
            var holdOut = CheckBox(box, centreX, centreY, out var cellCount);
            if (holdOut != HoldOut.None)
            {
                reference.ChunksHash = 0;
                HoldOutBody(entity, ref reference, holdOut, cellCount, collider, transform);
                continue;
            }

            var cells = 0;
            BroadphaseHelper.CalculateChunks(box, ref cells);
            reference.ChunksHash = BroadphaseHelper.CaclulaterChunksWithCached(cells);
            RememberRange(entity, CellRange.Of(box, centreX, centreY), HoldOut.None);
            var ids = BroadphaseHelper.ChunkCached;
            for (var i = 0; i < cells; i++)
            {
                var chunk = GetOrCreateChunk(ids[i]);
                list.Add(chunk);
                AppendEntry(chunk, entity, layer, isStatic, box);
            }
        }
    }

    /// <summary>Re-boxes every enabled body and moves its entries when the set of cells it covers changed.</summary>
    internal void UpdateBroadphase(EntityWorld world)
    {
        // Read at the first body: a frame without bodies needs no bounds.
        AABB? bounds = null;
        float centreX = 0f, centreY = 0f;
        foreach (var entity in updateFilter)
        {
            if (!broadhpaseRefPool.Has(entity) || !transPool.Has(entity) || !colliderPool.Has(entity))
            {
                continue;
            }

            if (bounds is null)
            {
                bounds = BroadphaseHelper.RequireWorldBounds();
                centreX = CentreX(bounds);
                centreY = CentreY(bounds);
            }

            ref var reference = ref broadhpaseRefPool.Get(entity);
            ref readonly var transform = ref transPool.Get(entity);
            ref readonly var collider = ref colliderPool.Get(entity);
            var box = reference.AABB!;
            box.Update(collider.Size, transform.position, collider.Offset, BoxRotation(collider, transform), transform.isFlipX);

            var chunks = reference.Chunks!;
            if (!IsFinite(box))
            {
                HoldOutBody(entity, ref reference, HoldOut.NotFinite, 0, collider, transform);
                continue;
            }

            if (!bounds.Overlap(box))
            {
                if (!reference.IsOutOfBounds)
                {
                    for (var i = 0; i < chunks.Count; i++)
                    {
                        BroadphaseHelper.RemoveFormChunk(chunks[i], entity);
                    }

                    chunks.Clear();
                    reference.IsOutOfBounds = true;
                }

                continue;
            }

            var wasOutOfBounds = reference.IsOutOfBounds;
            reference.IsOutOfBounds = false;

            // The same cell range gives the same ids and so the same hash: skip the listing and the hash.
            if (!wasOutOfBounds && (uint)entity < (uint)cellRanges.Length && cellRanges[entity].Holds(box, centreX, centreY))
            {
                continue;
            }

            var holdOut = CheckBox(box, centreX, centreY, out var cellCount);
            if (holdOut != HoldOut.None)
            {
                HoldOutBody(entity, ref reference, holdOut, cellCount, collider, transform);
                continue;
            }

            // Held out until now: its list is empty, so every cell is entered afresh.
            var wasHeldOut = holdOuts[entity] != HoldOut.None;
            var range = CellRange.Of(box, centreX, centreY);
            var cells = 0;
            BroadphaseHelper.CalculateChunks(box, ref cells);
            var hash = BroadphaseHelper.CaclulaterChunksWithCached(cells);
            if (hash == reference.ChunksHash && !wasOutOfBounds && !wasHeldOut)
            {
                RememberRange(entity, range, HoldOut.None);
                continue;
            }

            var isStatic = IsStatic(rigbodyPool.Get(entity).InvMass);
            var layer = collider.Layer;
            var next = spareChunkList;
            next.Clear();
            var ids = BroadphaseHelper.ChunkCached;
            for (var i = 0; i < cells; i++)
            {
                var id = ids[i];
                var moved = false;
                for (var k = 0; k < chunks.Count; k++)
                {
                    var old = chunks[k];
                    if (old is not null && old.Id == id)
                    {
                        next.Add(old);
                        chunks[k] = null!;
                        moved = true;
                        break;
                    }
                }

                if (!moved)
                {
                    var chunk = GetOrCreateChunk(id);
                    AppendEntry(chunk, entity, layer, isStatic, box);
                    next.Add(chunk);
                }
            }

            for (var k = 0; k < chunks.Count; k++)
            {
                if (chunks[k] is not null)
                {
                    BroadphaseHelper.RemoveFormChunk(chunks[k], entity);
                }
            }

            chunks.Clear();
            spareChunkList = chunks;
            reference.Chunks = next;
            reference.ChunksHash = hash;
            RememberRange(entity, range, HoldOut.None);
        }
    }

    private static float CentreX(AABB bounds) => (bounds.Min.x + bounds.Max.x) * 0.5f;

    private static float CentreY(AABB bounds) => (bounds.Min.y + bounds.Max.y) * 0.5f;

    private static bool IsFinite(AABB box) =>
        float.IsFinite(box.Min.x) && float.IsFinite(box.Min.y) && float.IsFinite(box.Max.x) && float.IsFinite(box.Max.y);

    // Whether the chunks can hold the box: finite, within the 16-bit cell coordinates, and not over the cell limit.
    private HoldOut CheckBox(AABB box, float centreX, float centreY, out double cellCount)
    {
        cellCount = 0;
        if (!IsFinite(box))
        {
            return HoldOut.NotFinite;
        }

        var x0 = MathF.Floor((box.Min.x - centreX) / BroadphaseHelper.ChunkSize);
        var x1 = MathF.Floor((box.Max.x - centreX) / BroadphaseHelper.ChunkSize);
        var y0 = MathF.Floor((box.Min.y - centreY) / BroadphaseHelper.ChunkSize);
        var y1 = MathF.Floor((box.Max.y - centreY) / BroadphaseHelper.ChunkSize);
        if (!(x0 >= short.MinValue && y0 >= short.MinValue && x1 <= short.MaxValue && y1 <= short.MaxValue))
        {
            return HoldOut.BeyondCellSpace;
        }

        cellCount = Math.Max(0.0, (double)x1 - x0 + 1) * Math.Max(0.0, (double)y1 - y0 + 1);
        return cellCount > settings.MaxCellsPerBody ? HoldOut.TooManyCells : HoldOut.None;
    }

    // Takes the body out of every chunk until its box fits again; says so once when it starts.
    private void HoldOutBody(
        int entity, ref BroadphaseRefComponent reference, HoldOut why, double cellCount, in ColliderComponent collider, in TransformComponent transform)
    {
        var chunks = reference.Chunks!;
        for (var i = 0; i < chunks.Count; i++)
        {
            BroadphaseHelper.RemoveFormChunk(chunks[i], entity);
        }

        chunks.Clear();
        var was = entity < holdOuts.Length ? holdOuts[entity] : HoldOut.None;
        RememberRange(entity, default, why);
        if (was != HoldOut.None)
        {
            return;
        }

        var box = reference.AABB!;
        var size = collider.Size;
        var at = transform.position;
        Log.Warning(why switch
        {
            HoldOut.NotFinite => FormattableString.Invariant(
                $"Physic2DSystem: entity {entity} has a box that is not finite ({box}; collider size {size}, position {at}); it is kept out of the chunks until its numbers are finite again."),
            HoldOut.TooManyCells => FormattableString.Invariant(
                $"Physic2DSystem: entity {entity} of collider size {size} covers {cellCount} cells, more than Physic2DSettings.MaxCellsPerBody ({settings.MaxCellsPerBody}); it is kept out of the chunks while it is that large."),
            _ => FormattableString.Invariant(
                $"Physic2DSystem: entity {entity} of collider size {size} at {at} reaches more than 32768 cells from the centre of BroadphaseHelper.WorldBounds, where cell ids wrap; it is kept out of the chunks while it does."),
        });
    }

    private void RememberRange(int entity, in CellRange range, HoldOut holdOut)
    {
        if (entity >= cellRanges.Length)
        {
            var size = Math.Max(entity + 1, cellRanges.Length * 2);
            Array.Resize(ref cellRanges, size);
            Array.Resize(ref holdOuts, size);
        }

        cellRanges[entity] = range;
        holdOuts[entity] = holdOut;
    }

    /// <summary>Rebuilds the frame's pair set from every chunk, in the order the chunks' cells were first used.</summary>
    internal void CalculatePair(EntityWorld world)
    {
        var pairs = bpChunks.Pairs;
        pairs.Clear();
        var chunks = ChunksInOrder();
        var kept = 0;
        for (var k = 0; k < chunks.Length; k++)
        {
            PrefetchChunk(chunks, k);
            var chunk = chunks[k];
            BroadphaseHelper.BuildChunks(chunk);
            if (chunk.DynamicCounter > 0 || chunk.IsDirty)
            {
                CalculatePairs(chunk);
                chunk.IsDirty = chunk.DynamicCounter != 0;
            }

            pairs.AddRange(chunk.Pairs, chunk.PairLength);

            // Nothing left in the cell: its chunk goes back to the spares and later walks skip it.
            if (chunk.Length == 0)
            {
                Recycle(chunk);
                continue;
            }

            chunkOrder[kept++] = chunk;
        }

        Array.Clear(chunkOrder, kept, chunkOrderCount - kept);
        chunkOrderCount = kept;
    }

    // Chunks and the boxes of their entries lie scattered in memory. Fetch in three steps, each reading only
    // what the step before brought in and handing the processor bare addresses, never loading through them:
    // the chunk eight ahead, its entries four ahead, the boxes two ahead. Only chunks of two entries or more
    // are swept, so only their entries and boxes are worth fetching.
    private static void PrefetchChunk(ReadOnlySpan<SAPChunk> chunks, int k)
    {
        if (k + 8 < chunks.Length)
        {
            ComponentPrefetch.FetchObject(chunks[k + 8]);
        }

        if (k + 4 < chunks.Length && chunks[k + 4].Length > 1)
        {
            ComponentPrefetch.FetchObject(chunks[k + 4].Items);
        }

        if (k + 2 < chunks.Length && chunks[k + 2].Length > 1)
        {
            var chunk = chunks[k + 2];
            var items = chunk.Items;
            var length = Math.Min(chunk.Length, items.Length);
            for (var i = 0; i < length; i++)
            {
                ComponentPrefetch.FetchObject(items[i].AABB);
            }
        }
    }

    /// <summary>Sorts the chunk along its sweep axis, collects its pairs and picks the axis of the next sweep.</summary>
    internal void CalculatePairs(SAPChunk chunk)
    {
        chunk.PairLength = 0;

        // One entry or none: nothing to pair, and both spreads are 0 (or NaN), which picks x.
        if (chunk.Length <= 1)
        {
            chunk.SortAxis = 0;
            return;
        }

        var axis = chunk.SortAxis;
        comparer.UpdateSortAxis(axis);
        var items = chunk.Items;
        var length = chunk.Length;
        sweepSort.Sort(items, length, comparer);

        float sumX = 0, sumY = 0, squareX = 0, squareY = 0;
        for (var i = 0; i < length; i++)
        {
            ref readonly var a = ref items[i];
            var boxA = a.AABB!;
            var maxA = axis == 0 ? boxA.Max.x : boxA.Max.y;

            // Sorted by Min on the sweep axis, so the inner loop can stop at the first gap.
            for (var j = i + 1; j < length; j++)
            {
                ref readonly var b = ref items[j];
                var boxB = b.AABB!;
                if ((axis == 0 ? boxB.Min.x : boxB.Min.y) > maxA)
                {
                    break;
                }

                if (a.IsStatic && b.IsStatic)
                {
                    continue;
                }

                if (!GameCollision.CheckTrigger(a.Layer, b.Layer) && !GameCollision.CheckCollision(a.Layer, b.Layer))
                {
                    continue;
                }

                if (!boxA.Overlap(boxB))
                {
                    continue;
                }

                if (chunk.PairLength == chunk.Pairs.Length)
                {
                    chunkArrays.GrowPairs(chunk);
                }

                chunk.Pairs[chunk.PairLength++] = new BroadphasePair(a.Entity, b.Entity);
            }

            var centreX = (boxA.Min.x + boxA.Max.x) * 0.5f;
            var centreY = (boxA.Min.y + boxA.Max.y) * 0.5f;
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

    /// <summary>Empties the frame's pair set.</summary>
    public void ClearPairs() => bpChunks.Pairs.Clear();

    private static float BoxRotation(in ColliderComponent collider, in TransformComponent transform) =>
        collider.ColliderType == ColliderType.Rect ? transform.rotation : 0f;

    private static bool IsStatic(float invMass) => MathF.Abs(invMass) <= MathHelper.EPSILON;

    // A full chunk doubles its entry array, so a crowded cell still registers every body.
    private void AppendEntry(SAPChunk chunk, int entity, int layer, bool isStatic, AABB box)
    {
        if (chunk.Length == chunk.Items.Length)
        {
            chunkArrays.GrowItems(chunk);
        }

        ref var item = ref chunk.Items[chunk.Length++];
        item.Entity = entity;
        item.Layer = layer;
        item.IsStatic = isStatic;
        item.AABB = box;
        if (!isStatic)
        {
            chunk.DynamicCounter++;
        }
    }
}
