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
                list.Add(BroadphaseHelper.GetOrCreateChunk(id, bpChunks));
            }

            ref var reference = ref broadhpaseRefPool.Add(entity);
            reference.Chunks = list;
            reference.ChunksHash = BroadphaseHelper.CalculateChunksHash(box);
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
        foreach (var entity in updateFilter)
        {
            if (!broadhpaseRefPool.Has(entity) || !transPool.Has(entity) || !colliderPool.Has(entity))
            {
                continue;
            }

            ref var reference = ref broadhpaseRefPool.Get(entity);
            var transform = transPool.Get(entity);
            var collider = colliderPool.Get(entity);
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
            var count = 0;
            BroadphaseHelper.CalculateChunks(box, ref count);
            var hash = BroadphaseHelper.CaclulaterChunksWithCached(count);
            if (hash == reference.ChunksHash && !wasOutOfBounds)
            {
                continue;
            }

            var isStatic = IsStatic(rigbodyPool.Get(entity).InvMass);
            var layer = collider.Layer;
            var next = spareChunkList;
            next.Clear();
            var ids = BroadphaseHelper.ChunkCached;
            for (var i = 0; i < count; i++)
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
                    var chunk = BroadphaseHelper.GetOrCreateChunk(id, bpChunks);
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
        }
    }

    /// <summary>Rebuilds the frame's pair set from every chunk, in chunk creation order.</summary>
    internal void CalculatePair(EntityWorld world)
    {
        var pairs = bpChunks.Pairs;
        pairs.Clear();
        foreach (var chunk in bpChunks.Chunks.Values)
        {
            BroadphaseHelper.BuildChunks(chunk);
            if (chunk.DynamicCounter > 0 || chunk.IsDirty)
            {
                CalculatePairs(chunk);
                chunk.IsDirty = chunk.DynamicCounter != 0;
            }

            var chunkPairs = chunk.Pairs;
            for (var i = 0; i < chunk.PairLength; i++)
            {
                pairs.Add(chunkPairs[i]);
            }
        }
    }

    /// <summary>Sorts the chunk along its sweep axis, collects its pairs and picks the axis of the next sweep.</summary>
    internal void CalculatePairs(SAPChunk chunk)
    {
        chunk.PairLength = 0;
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
