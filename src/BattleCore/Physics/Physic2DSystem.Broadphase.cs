using BattleCore.Engine.Ecs;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    private readonly SweepSort sweepSort = new();

    // The list a body's chunks are rebuilt into; swapped with the body's old list, so moving cells allocates nothing.
    private List<SAPChunk> spareChunkList = new(4);

    private SAPChunk[] chunkOrder = new SAPChunk[256];
    private int chunkOrderCount;

    // By entity: the cells its registered chunk set was last built from, the range its ChunksHash was made of.
    private CellRange[] cellRanges = new CellRange[512];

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

            var list = new List<SAPChunk>(4);
            foreach (var id in BroadphaseHelper.GetChunks(box))
            {
                list.Add(GetOrCreateChunk(id));
            }

            ref var reference = ref broadhpaseRefPool.Add(entity);
            reference.Chunks = list;
            reference.ChunksHash = BroadphaseHelper.CalculateChunksHash(box);
            RememberRange(entity, CellRange.Of(box, CentreX(), CentreY()));
            reference.AABB = box;
            reference.Entity = entity;

            // A recycled slot keeps the flag of its last owner; a fresh registration is in its chunks.
            reference.IsOutOfBounds = false;

            for (var i = 0; i < list.Count; i++)
            {
                AppendEntry(list[i], entity, layer, isStatic, box);
            }
        }
    }

    /// <summary>Re-boxes every enabled body and moves its entries when the set of cells it covers changed.</summary>
    internal void UpdateBroadphase(EntityWorld world)
    {
        var bounds = BroadphaseHelper.WorldBounds!;
        var centreX = CentreX();
        var centreY = CentreY();
        foreach (var entity in updateFilter)
        {
            if (!broadhpaseRefPool.Has(entity) || !transPool.Has(entity) || !colliderPool.Has(entity))
            {
                continue;
            }

            ref var reference = ref broadhpaseRefPool.Get(entity);
            ref readonly var transform = ref transPool.Get(entity);
            ref readonly var collider = ref colliderPool.Get(entity);
            var box = reference.AABB!;
            box.Update(collider.Size, transform.position, collider.Offset, BoxRotation(collider, transform), transform.isFlipX);

            var chunks = reference.Chunks!;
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

            var range = CellRange.Of(box, centreX, centreY);
            var cells = 0;
            BroadphaseHelper.CalculateChunks(box, ref cells);
            var hash = BroadphaseHelper.CaclulaterChunksWithCached(cells);
            if (hash == reference.ChunksHash && !wasOutOfBounds)
            {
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
            RememberRange(entity, range);
        }
    }

    private static float CentreX() => (BroadphaseHelper.WorldBounds!.Min.x + BroadphaseHelper.WorldBounds.Max.x) * 0.5f;

    private static float CentreY() => (BroadphaseHelper.WorldBounds!.Min.y + BroadphaseHelper.WorldBounds.Max.y) * 0.5f;

    private void RememberRange(int entity, in CellRange range)
    {
        if (entity >= cellRanges.Length)
        {
            Array.Resize(ref cellRanges, Math.Max(entity + 1, cellRanges.Length * 2));
        }

        cellRanges[entity] = range;
    }

    /// <summary>Rebuilds the frame's pair set from every chunk, in chunk creation order.</summary>
    internal void CalculatePair(EntityWorld world)
    {
        var pairs = bpChunks.Pairs;
        pairs.Clear();
        var chunks = ChunksInCreationOrder();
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
        }
    }

    // The chunk table in creation order, as an array that can be read ahead; rebuilt should it ever fall behind.
    private ReadOnlySpan<SAPChunk> ChunksInCreationOrder()
    {
        var table = bpChunks.Chunks;
        if (chunkOrderCount != table.Count)
        {
            if (chunkOrder.Length < table.Count)
            {
                chunkOrder = new SAPChunk[Math.Max(table.Count, chunkOrder.Length * 2)];
            }

            chunkOrderCount = 0;
            foreach (var chunk in table.Values)
            {
                chunkOrder[chunkOrderCount++] = chunk;
            }
        }

        return new ReadOnlySpan<SAPChunk>(chunkOrder, 0, chunkOrderCount);
    }

    // Every chunk the phases create goes through here, so the creation-order array grows with the table.
    private SAPChunk GetOrCreateChunk(int id)
    {
        var table = bpChunks.Chunks;
        var before = table.Count;
        var chunk = BroadphaseHelper.GetOrCreateChunk(id, bpChunks);
        if (table.Count != before && chunkOrderCount == before)
        {
            if (chunkOrderCount == chunkOrder.Length)
            {
                Array.Resize(ref chunkOrder, chunkOrder.Length * 2);
            }

            chunkOrder[chunkOrderCount++] = chunk;
        }

        return chunk;
    }

    // Chunks and the boxes of their entries lie scattered in memory. Fetch in three steps, each reading only
    // what the step before brought in: the chunk eight ahead, the entries four ahead, the boxes two ahead.
    // Only chunks of two entries or more are swept, so only their entries and boxes are worth fetching.
    private static void PrefetchChunk(ReadOnlySpan<SAPChunk> chunks, int k)
    {
        if (k + 8 < chunks.Length)
        {
            ComponentPrefetch.Fetch(ref chunks[k + 8].Length);
        }

        if (k + 4 < chunks.Length && chunks[k + 4].Length > 1)
        {
            ComponentPrefetch.Fetch(ref chunks[k + 4].Items[0]);
        }

        if (k + 2 < chunks.Length && chunks[k + 2].Length > 1)
        {
            var chunk = chunks[k + 2];
            var items = chunk.Items;
            var length = Math.Min(chunk.Length, items.Length);
            for (var i = 0; i < length; i++)
            {
                var box = items[i].AABB;
                if (box is not null)
                {
                    ComponentPrefetch.Fetch(ref box.Min);
                }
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
                    Array.Resize(ref chunk.Pairs, chunk.Pairs.Length * 2);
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
    private static void AppendEntry(SAPChunk chunk, int entity, int layer, bool isStatic, AABB box)
    {
        if (chunk.Length == chunk.Items.Length)
        {
            Array.Resize(ref chunk.Items, chunk.Items.Length * 2);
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
