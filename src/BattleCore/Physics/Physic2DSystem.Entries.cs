using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // The list a body's chunks are rebuilt into; swapped with the body's old list, so moving cells allocates nothing.
    private List<SAPChunk> spareChunkList = new(4);

    // Brings one body's chunk entries in line with its new box. Edits shared chunks, so bodies come one at a time.
    private void MoveEntries(int entity, AABB bounds, float centreX, float centreY)
    {
        ref var reference = ref broadhpaseRefPool.Get(entity);
        ref readonly var transform = ref transPool.Get(entity);
        ref readonly var collider = ref colliderPool.Get(entity);
        var box = reference.AABB!;
        var chunks = reference.Chunks!;
        if (!IsFinite(box))
        {
            HoldOutBody(entity, ref reference, HoldOut.NotFinite, 0, collider, transform);
            return;
        }

        if (!bounds.Overlap(box))
        {
            for (var i = 0; i < chunks.Count; i++)
            {
                BroadphaseHelper.RemoveFormChunk(chunks[i], entity);
            }

            chunks.Clear();
            reference.IsOutOfBounds = true;
            return;
        }

        var wasOutOfBounds = reference.IsOutOfBounds;
        reference.IsOutOfBounds = false;
        var holdOut = CheckBox(box, centreX, centreY, out var cellCount);
        if (holdOut != HoldOut.None)
        {
            HoldOutBody(entity, ref reference, holdOut, cellCount, collider, transform);
            return;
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
            return;
        }

        var isStatic = IsStatic(rigbodyPool.Get(entity).InvMass);
        var layer = collider.Layer;
        var next = EnterCells(entity, chunks, BroadphaseHelper.ChunkCached.AsSpan(0, cells), layer, isStatic, box);

        for (var k = 0; k < chunks.Count; k++)
        {
            if (chunks[k] is not null)
            {
                BroadphaseHelper.RemoveFormChunk(chunks[k], entity);
            }
        }

        chunks.Clear();
        spareChunkList = ChunkListPool.Spare(chunks);
        reference.Chunks = next;
        reference.ChunksHash = hash;
        RememberRange(entity, range, HoldOut.None);
        RecordCells(entity, next, range);
    }

    // Builds the body's new chunk list in cell order: a chunk it already sits in moves over (its slot in
    // the old list is nulled, so what is left there is what it leaves), a new cell gets its entry.
    private List<SAPChunk> EnterCells(int entity, List<SAPChunk> chunks, ReadOnlySpan<int> ids, int layer, bool isStatic, AABB box)
    {
        var next = spareChunkList;
        next.Clear();
        var kept = 0;
        var entered = 0;
        for (var i = 0; i < ids.Length; i++)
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
                    kept++;
                    break;
                }
            }

            if (!moved)
            {
                var chunk = GetOrCreateChunk(id);
                AppendEntry(chunk, entity, layer, isStatic, box);
                next.Add(chunk);
                entered++;
            }
        }

        // Entries kept from before were made with the values of their time; all new ones agree by construction.
        ref var cells = ref bodyCells[entity];
        if (kept == 0)
        {
            cells.Layer = layer;
            cells.IsStatic = isStatic;
            cells.Uniform = true;
        }
        else if (entered > 0 && (cells.Layer != layer || cells.IsStatic != isStatic))
        {
            cells.Uniform = false;
        }

        return next;
    }

    private static bool IsStatic(float invMass) => MathF.Abs(invMass) <= MathHelper.EPSILON;

    // A full chunk doubles its entry array, so a crowded cell still registers every body.
    private void AppendEntry(SAPChunk chunk, int entity, int layer, bool isStatic, AABB box)
    {
        if (chunk.Length == chunk.Items.Length)
        {
            // Shared runs of moves append to different chunks at once, and the shelves are one.
            lock (chunkArrays)
            {
                chunkArrays.GrowItems(chunk);
            }
        }

        chunk.Unsettle();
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
