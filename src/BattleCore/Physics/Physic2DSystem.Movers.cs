using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // Most cells a moving body may cover for its move to be prepared on the workers; larger ones go the long way.
    private const int PreparedCells = 16;

    // By place in updateFilter, for the bodies whose cells may change: how the move goes (its new cell range is
    // written into its box copy at once).
    private MoverState[] moverStates = new MoverState[512];

    // By place in updateFilter, for prepared moves: the slot of its plan, or -1 when it has none.
    private int[] moverPlans = new int[512];

    // The new cells of the move being finished, as chunk ids.
    private readonly int[] enterIds = new int[PreparedCells];

    // What entering a prepared move's new cells needs, worked out on the workers: the calling thread then only
    // appends entries and swaps lists. Slots and cells are taken in whatever order the workers come; the moves are
    // still finished in filter order, so every chunk's entry order stays the same.
    private MovePlan[] movePlans = new MovePlan[64];
    private PlannedCell[] plannedCells = new PlannedCell[256];
    private int plansTaken;
    private int plannedCellsTaken;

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

    private struct MovePlan
    {
        public AABB Box;

        // The body's list before the move and its room; the list its move is finished into.
        public List<SAPChunk> Before;
        public List<SAPChunk>? Next;
        public int BeforeRoom;
        public int Entity;
        public int Start;
        public int Cells;
        public int Hash;
        public int Layer;
        public bool IsStatic;
    }

    // One new cell of a planned move, in cell order: the chunk it sits in already (Kept), the chunk the table held
    // for the cell when planned, or none yet (made when the move is finished, in filter order).
    private struct PlannedCell
    {
        public SAPChunk? Chunk;
        public int Id;
        public bool Kept;
    }

    private void EnsureMoverCapacity(int places)
    {
        if (moverStates.Length < places)
        {
            var size = Math.Max(places, moverStates.Length * 2);
            moverStates = new MoverState[size];
            moverPlans = new int[size];
        }
    }

    // Before the body pass: every plan slot free again.
    private void StartPlans()
    {
        plansTaken = 0;
        plannedCellsTaken = 0;
    }

    // After the finished moves: drops the chunk references the plans held, and makes room for next frame's moves
    // when this frame's did not all fit.
    private void EndPlans()
    {
        var cells = Math.Min(plannedCellsTaken, plannedCells.Length);
        Array.Clear(plannedCells, 0, cells);
        Array.Clear(movePlans, 0, Math.Min(plansTaken, movePlans.Length));
        if (plansTaken > movePlans.Length)
        {
            movePlans = new MovePlan[Math.Max(plansTaken, movePlans.Length * 2)];
        }

        if (plannedCellsTaken > plannedCells.Length)
        {
            plannedCells = new PlannedCell[Math.Max(plannedCellsTaken, plannedCells.Length * 2)];
        }
    }

    // Lists the new cells of a prepared move with their chunks. The chunk table is only read while the workers run
    // (chunks are made and dropped on the calling thread, before and after), so the lookups can be shared out.
    private void PlanMove(int entity, AABB box, in CellRange range, int hash, List<SAPChunk> chunks, int layer, bool isStatic)
    {
        var cells = (range.X1 - range.X0 + 1) * (range.Y1 - range.Y0 + 1);
        var slot = Interlocked.Increment(ref plansTaken) - 1;
        var start = Interlocked.Add(ref plannedCellsTaken, cells) - cells;
        ref var copy = ref bodyBoxes[entity];
        if (slot >= movePlans.Length || start + cells > plannedCells.Length)
        {
            copy.PlanSlot = -1;
            return;
        }

        ref var plan = ref movePlans[slot];
        plan.Box = box;
        plan.Before = chunks;
        plan.BeforeRoom = chunks.Capacity;
        plan.Entity = entity;
        plan.Start = start;
        plan.Cells = cells;
        plan.Hash = hash;
        plan.Layer = layer;
        plan.IsStatic = isStatic;
        var table = bpChunks.Chunks;
        var at = start;
        for (var x = (int)range.X0; x <= range.X1; x++)
        {
            for (var y = (int)range.Y0; y <= range.Y1; y++)
            {
                var id = BroadphaseHelper.ChunkId((short)x, (short)y);
                ref var cell = ref plannedCells[at++];
                cell.Id = id;
                cell.Kept = false;
                cell.Chunk = null;
                for (var k = 0; k < chunks.Count; k++)
                {
                    var old = chunks[k];
                    if (old is not null && old.Id == id)
                    {
                        cell.Chunk = old;
                        cell.Kept = true;
                        break;
                    }
                }

                if (!cell.Kept && table.TryGetValue(id, out var found))
                {
                    cell.Chunk = found;
                }
            }
        }

        copy.PlanSlot = slot;
    }

    // The part of a move that touches only the body and the entries it leaves, so movers run on the workers:
    // removing an entry is a mark, a running minimum and a count, the same whatever order the bodies come in,
    // and no entry is appended here, so every chunk's entry order stays the filter order.
    private void PrepareMove(int m, int entity, AABB bounds, float centreX, float centreY, int layer, bool isStatic, bool planned)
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
        }
        else if (h == reference.ChunksHash)
        {
            moverStates[m] = MoverState.Unchanged;
            return;
        }
        else
        {
            for (var k = 0; k < chunks.Count; k++)
            {
                var old = chunks[k];
                if (old is not null && !Covers(range, old.Id))
                {
                    RemoveShared(old, entity);
                    chunks[k] = null!;
                }
            }
        }

        moverStates[m] = MoverState.Prepared;
        if (planned)
        {
            PlanMove(entity, box, range, h, chunks, layer, isStatic);
        }
        else
        {
            bodyBoxes[entity].PlanSlot = -1;
        }

        moverPlans[m] = bodyBoxes[entity].PlanSlot;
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

        if (bodyBoxes[entity].PlanSlot is var planSlot and >= 0)
        {
            FinishPlannedMove(planSlot, entity, range);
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

    // A planned move's end: its entries appended in the new cells, in cell order, as EnterCells does from the ids.
    private void FinishPlannedMove(int slot, int entity, in CellRange range)
    {
        ref readonly var plan = ref movePlans[slot];
        ref var reference = ref broadhpaseRefPool.Get(entity);
        var box = reference.AABB!;
        var chunks = reference.Chunks!;
        var next = spareChunkList;
        next.Clear();
        var kept = 0;
        var entered = 0;
        var cells = plannedCells;
        var end = plan.Start + plan.Cells;
        for (var i = plan.Start; i < end; i++)
        {
            ref readonly var cell = ref cells[i];
            if (cell.Kept)
            {
                next.Add(cell.Chunk!);
                kept++;
                continue;
            }

            // Made by a move finished earlier in this frame when the plan found none.
            var chunk = cell.Chunk ?? GetOrCreateChunk(cell.Id);
            AppendEntry(chunk, entity, plan.Layer, plan.IsStatic, box);
            next.Add(chunk);
            entered++;
        }

        ref var made = ref bodyCells[entity];
        if (kept == 0)
        {
            made.Layer = plan.Layer;
            made.IsStatic = plan.IsStatic;
            made.Uniform = true;
        }
        else if (entered > 0 && (made.Layer != plan.Layer || made.IsStatic != plan.IsStatic))
        {
            made.Uniform = false;
        }

        chunks.Clear();
        spareChunkList = ChunkListPool.Spare(chunks);
        reference.Chunks = next;
        reference.ChunksHash = plan.Hash;
        RememberRange(entity, range, HoldOut.None);
        RecordCells(entity, next, range);
    }
}
