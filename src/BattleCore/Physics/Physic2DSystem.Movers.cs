using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // Most cells a moving body may cover for its move to be prepared on the workers; larger ones go the long way.
    private const int PreparedCells = 16;

    // By place in updateFilter, for the bodies whose cells may change: how the move goes (its new cell range is
    // written into its box copy at once).
    private MoverState[] moverStates = new MoverState[512];

    // The new cells of the move being finished, as chunk ids.
    private readonly int[] enterIds = new int[PreparedCells];

    private enum MoverState : byte
    {
        /// <summary>Out of bounds, held out, coming back, or large: <see cref="MoveEntries"/> does it all.</summary>
        Whole,

        /// <summary>Same cell set as before: only its cell range is remembered.</summary>
        Unchanged,

        /// <summary>New cells listed and its entries in cells it left removed; what remains is entering the new cells.</summary>
        Prepared,

        /// <summary>Left the world bounds: every entry removed, nothing remains to do.</summary>
        Left,
    }

    private void EnsureMoverCapacity(int places)
    {
        if (moverStates.Length < places)
        {
            var size = Math.Max(places, moverStates.Length * 2);
            moverStates = new MoverState[size];
        }
    }

    // The part of a move that touches only the body and the entries it leaves, so movers run on the workers:
    // removing an entry is a mark, a running minimum and a count, the same whatever order the bodies come in,
    // and no entry is appended here, so every chunk's entry order stays the filter order.
    private void PrepareMove(int m, int entity, AABB bounds, float centreX, float centreY)
    {
        moverStates[m] = MoverState.Whole;
        ref var reference = ref broadhpaseRefPool.Get(entity);
        var box = reference.AABB!;
        if (!IsFinite(box) || holdOuts[entity] != HoldOut.None)
        {
            return;
        }

        // A crowd pressed against the edge of the world steps out and back in every frame: leaving touches only the
        // entries it leaves, so it is done here whole.
        var chunks = reference.Chunks!;
        if (!bounds.Overlap(box))
        {
            if (reference.IsOutOfBounds)
            {
                return;
            }

            for (var k = 0; k < chunks.Count; k++)
            {
                RemoveShared(chunks[k], entity);
            }

            chunks.Clear();
            reference.IsOutOfBounds = true;
            moverStates[m] = MoverState.Left;
            return;
        }

        if (CheckBox(box, centreX, centreY, out var cellCount) != HoldOut.None || cellCount > PreparedCells)
        {
            return;
        }

        var range = CellRange.Of(box, centreX, centreY);
        var h = CellHash(range);

        // Its new range goes straight where it is kept: until the sweep only this body's own steps read it.
        bodyBoxes[entity].Range = range;

        // Coming back from outside the bounds: its list is empty, so every cell is entered afresh.
        if (reference.IsOutOfBounds)
        {
            reference.IsOutOfBounds = false;
            moverStates[m] = MoverState.Prepared;
            return;
        }

        if (h == reference.ChunksHash)
        {
            moverStates[m] = MoverState.Unchanged;
            return;
        }

        for (var k = 0; k < chunks.Count; k++)
        {
            var old = chunks[k];
            if (old is not null && !Covers(range, old.Id))
            {
                RemoveShared(old, entity);
                chunks[k] = null!;
            }
        }

        moverStates[m] = MoverState.Prepared;
    }

    // BroadphaseHelper.RemoveFormChunk for chunks other threads may be removing other entities from at the same time.
    private static void RemoveShared(SAPChunk chunk, int entity)
    {
        var items = chunk.Items;
        for (var i = 0; i < chunk.Length; i++)
        {
            ref var item = ref items[i];
            if (item.Entity != entity)
            {
                continue;
            }

            if (!item.IsStatic)
            {
                Interlocked.Decrement(ref chunk.DynamicCounter);
            }

            item.Entity = -1;
            item.AABB = null;
            chunk.Unsettle();
            var free = Volatile.Read(ref chunk.FreeIndex);
            while (i < free)
            {
                var seen = Interlocked.CompareExchange(ref chunk.FreeIndex, i, free);
                if (seen == free)
                {
                    break;
                }

                free = seen;
            }

            return;
        }
    }

    // The hash of BroadphaseHelper.CalculateChunks and CaclulaterChunksWithCached, without the shared cache.
    private static int CellHash(in CellRange range)
    {
        var hash = default(HashCode);
        for (var x = (int)range.X0; x <= range.X1; x++)
        {
            for (var y = (int)range.Y0; y <= range.Y1; y++)
            {
                hash.Add(BroadphaseHelper.ChunkId((short)x, (short)y));
            }
        }

        return hash.ToHashCode();
    }

    private static bool Covers(in CellRange range, int id)
    {
        var x = id >> 16;
        var y = (int)(short)id;
        return x >= range.X0 && x <= range.X1 && y >= range.Y0 && y <= range.Y1;
    }

    // The rest of a prepared move, in filter order: the body enters the cells that are new to it.
    private void FinishMove(int m, int entity)
    {
        var state = moverStates[m];
        if (state == MoverState.Left)
        {
            return;
        }

        var range = bodyBoxes[entity].Range;
        if (state == MoverState.Unchanged)
        {
            RememberRange(entity, range, HoldOut.None);
            return;
        }

        ref var reference = ref broadhpaseRefPool.Get(entity);
        var box = reference.AABB!;
        ref readonly var collider = ref colliderPool.Get(entity);
        var isStatic = IsStatic(rigbodyPool.Get(entity).InvMass);
        var layer = collider.Layer;
        var chunks = reference.Chunks!;
        var ids = enterIds;
        var cells = 0;
        for (var x = (int)range.X0; x <= range.X1; x++)
        {
            for (var y = (int)range.Y0; y <= range.Y1; y++)
            {
                ids[cells++] = BroadphaseHelper.ChunkId((short)x, (short)y);
            }
        }

        var next = EnterCells(entity, chunks, ids.AsSpan(0, cells), layer, isStatic, box);
        chunks.Clear();
        spareChunkList = ChunkListPool.Spare(chunks);
        reference.Chunks = next;
        reference.ChunksHash = CellHash(range);
        RememberRange(entity, range, HoldOut.None);
        RecordCells(entity, next, range);
    }
}
