using System.Runtime.InteropServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Services;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // The list a body's chunks are rebuilt into; swapped with the body's old list, so moving cells allocates nothing.
    private List<SAPChunk> spareChunkList = new(4);

    // By entity: the cells its registered chunk set was last built from, the range its ChunksHash was made of.
    private CellRange[] cellRanges = new CellRange[512];

    // By entity: why its registration is kept out of every chunk, if it is.
    private HoldOut[] holdOuts = new HoldOut[512];

    // By entity: a copy of its registered box, where the sweep and the rays read it.
    private BodyBox[] bodyBoxes = new BodyBox[512];

    // Scratch list of boxes taken to be lined up.
    private AABB[] boxLineUp = [];

    // By place in updateFilter: whether the body's chunk entries may have to change this frame; and those bodies.
    private bool[] cellsMayChange = new bool[512];
    private int[] moverList = new int[512];

    /// <summary>Registers every body not yet in the broadphase: a pooled box and an entry in every cell it covers.</summary>
    public void InitBroadphaseRef(EntityWorld world)
    {
        LineUpNewBoxes(initFilter.Count);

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
            bodyBoxes[entity] = new BodyBox { Min = box.Min, Max = box.Max };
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

    // Bodies registered together are updated together: when the pool must make boxes for them, make them in one
    // run, so they lie side by side in memory in registration order instead of between chunks and lists.
    private void LineUpNewBoxes(int registrations)
    {
        var pool = ObjectPool<AABB>.Shared;
        if (registrations <= pool.Count)
        {
            return;
        }

        if (boxLineUp.Length < registrations)
        {
            boxLineUp = new AABB[Math.Max(registrations, boxLineUp.Length * 2)];
        }

        for (var i = 0; i < registrations; i++)
        {
            boxLineUp[i] = pool.Take();
        }

        // Given back last first, so they are taken again in the order they were made.
        for (var i = registrations - 1; i >= 0; i--)
        {
            pool.Return(boxLineUp[i]);
        }

        Array.Clear(boxLineUp, 0, registrations);
    }

    /// <summary>Re-boxes every enabled body and moves its entries when the set of cells it covers changed.</summary>
    internal void UpdateBroadphase(EntityWorld world)
    {
        // A frame without bodies needs no bounds.
        var count = updateFilter.Count;
        if (count == 0)
        {
            return;
        }

        var bounds = BroadphaseHelper.RequireWorldBounds();
        var centreX = CentreX(bounds);
        var centreY = CentreY(bounds);
        if (cellsMayChange.Length < count)
        {
            cellsMayChange = new bool[Math.Max(count, cellsMayChange.Length * 2)];
            moverList = new int[cellsMayChange.Length];
        }

        // Boxes and the cell test per body, on the workers when there are any; then the chunk edits, in filter order.
        var entities = updateFilter.RawEntities;
        var job = new BoxJob(this, entities, bounds, centreX, centreY);
        if (settings.Scheduler is { } scheduler)
        {
            scheduler.Run(ref job, count, bodiesPerJobChunk);
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                job.Execute(i);
            }
        }

        var flags = cellsMayChange;
        var movers = 0;
        for (var i = 0; i < count; i++)
        {
            if (flags[i])
            {
                moverList[movers++] = entities[i];
            }
        }

        // What each move can do alone, on the workers; then, in filter order, entering new cells.
        EnsureMoverCapacity(movers);
        var prepare = new MoverJob(this, bounds, centreX, centreY);
        if (settings.Scheduler is { } moverScheduler)
        {
            moverScheduler.Run(ref prepare, movers, moversPerJobChunk);
        }
        else
        {
            for (var j = 0; j < movers; j++)
            {
                prepare.Execute(j);
            }
        }

        for (var j = 0; j < movers; j++)
        {
            PrefetchMover(j, movers);
            if (moverStates[j] == MoverState.Whole)
            {
                MoveEntries(moverList[j], bounds, centreX, centreY);
            }
            else
            {
                FinishMove(j, centreX, centreY);
            }
        }
    }

    // The lists and chunks of the bodies that move a few places on lie scattered: fetch each step from what the
    // step before brought in, the list four bodies ahead, its array two ahead, its chunks one ahead.
    private void PrefetchMover(int j, int movers)
    {
        if (j + 4 < movers && broadhpaseRefPool.Has(moverList[j + 4]))
        {
            ComponentPrefetch.FetchObject(broadhpaseRefPool.Get(moverList[j + 4]).Chunks);
        }

        if (j + 2 < movers && broadhpaseRefPool.Has(moverList[j + 2]) && broadhpaseRefPool.Get(moverList[j + 2]).Chunks is { Count: > 0 } list)
        {
            ComponentPrefetch.Fetch(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list)));
        }

        if (j + 1 < movers && broadhpaseRefPool.Has(moverList[j + 1]) && broadhpaseRefPool.Get(moverList[j + 1]).Chunks is { } next)
        {
            var chunks = CollectionsMarshal.AsSpan(next);
            for (var k = 0; k < chunks.Length; k++)
            {
                ComponentPrefetch.FetchObject(chunks[k]);
            }
        }
    }

    // Rebuilds one body's box; true when its chunk entries may have to change. Touches only that body's data.
    private bool BoxBody(int entity, AABB bounds, float centreX, float centreY)
    {
        if (!broadhpaseRefPool.Has(entity) || !transPool.Has(entity) || !colliderPool.Has(entity))
        {
            return false;
        }

        ref var reference = ref broadhpaseRefPool.Get(entity);
        ref readonly var transform = ref transPool.Get(entity);
        ref readonly var collider = ref colliderPool.Get(entity);
        var box = reference.AABB!;
        box.Update(collider.Size, transform.position, collider.Offset, BoxRotation(collider, transform), transform.isFlipX);
        if ((uint)entity < (uint)bodyBoxes.Length)
        {
            bodyBoxes[entity] = new BodyBox { Min = box.Min, Max = box.Max };
        }

        if (!IsFinite(box))
        {
            return true;
        }

        if (!bounds.Overlap(box))
        {
            return !reference.IsOutOfBounds;
        }

        // The same cell range gives the same ids and so the same hash: nothing to list, hash or move.
        return reference.IsOutOfBounds || !((uint)entity < (uint)cellRanges.Length && cellRanges[entity].Holds(box, centreX, centreY));
    }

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
    }

    // Builds the body's new chunk list in cell order: a chunk it already sits in moves over (its slot in
    // the old list is nulled, so what is left there is what it leaves), a new cell gets its entry.
    private List<SAPChunk> EnterCells(int entity, List<SAPChunk> chunks, ReadOnlySpan<int> ids, int layer, bool isStatic, AABB box)
    {
        var next = spareChunkList;
        next.Clear();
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

        return next;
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
            Array.Resize(ref bodyBoxes, size);
        }

        cellRanges[entity] = range;
        holdOuts[entity] = holdOut;
    }

    private readonly struct BoxJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly int[] _entities;
        private readonly AABB _bounds;
        private readonly float _centreX;
        private readonly float _centreY;

        public BoxJob(Physic2DSystem system, int[] entities, AABB bounds, float centreX, float centreY)
        {
            _system = system;
            _entities = entities;
            _bounds = bounds;
            _centreX = centreX;
            _centreY = centreY;
        }

        public void Execute(int index) =>
            _system.cellsMayChange[index] = _system.BoxBody(_entities[index], _bounds, _centreX, _centreY);
    }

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
