using BattleCore.Engine.Jobs;
using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // Most cells a moving body may cover for its move to be prepared on the workers; larger ones go the long way.
    private const int PreparedCells = 16;

    /// <summary>Movers per piece of work on the workers: each costs a few cache misses, so pieces are smaller than for bodies.</summary>
    internal int moversPerJobChunk = 128;

    // Per mover: how its move goes, its new cell ids (PreparedCells places each), their count and their hash.
    private MoverState[] moverStates = new MoverState[512];
    private int[] moverIds = new int[512 * PreparedCells];
    private int[] moverCellCounts = new int[512];
    private int[] moverHashes = new int[512];

    private enum MoverState : byte
    {
        /// <summary>Out of bounds, held out, coming back, or large: <see cref="MoveEntries"/> does it all.</summary>
        Whole,

        /// <summary>Same cell set as before: only its cell range is remembered.</summary>
        Unchanged,

        /// <summary>New cells listed and its entries in cells it left removed; what remains is entering the new cells.</summary>
        Prepared,
    }

    private void EnsureMoverCapacity(int movers)
    {
        if (moverStates.Length < movers)
        {
            var size = Math.Max(movers, moverStates.Length * 2);
            moverStates = new MoverState[size];
            moverIds = new int[size * PreparedCells];
            moverCellCounts = new int[size];
            moverHashes = new int[size];
        }
    }

    // The part of a move that touches only the body and the entries it leaves, so movers run on the workers:
    // removing an entry is a mark, a running minimum and a count, the same whatever order the bodies come in,
    // and no entry is appended here, so every chunk's entry order stays the filter order.
    private void PrepareMove(int m, AABB bounds, float centreX, float centreY)
    {
        moverStates[m] = MoverState.Whole;
        var entity = moverList[m];
        ref var reference = ref broadhpaseRefPool.Get(entity);
        var box = reference.AABB!;
        if (reference.IsOutOfBounds || !IsFinite(box) || !bounds.Overlap(box) || holdOuts[entity] != HoldOut.None
            || CheckBox(box, centreX, centreY, out var cellCount) != HoldOut.None || cellCount > PreparedCells)
        {
            return;
        }

        // The ids and hash of BroadphaseHelper.CalculateChunks and CaclulaterChunksWithCached, without the shared cache.
        int x0 = BroadphaseHelper.Cell(box.Min.x, centreX), x1 = BroadphaseHelper.Cell(box.Max.x, centreX);
        int y0 = BroadphaseHelper.Cell(box.Min.y, centreY), y1 = BroadphaseHelper.Cell(box.Max.y, centreY);
        var ids = moverIds.AsSpan(m * PreparedCells, PreparedCells);
        var cells = 0;
        var hash = default(HashCode);
        for (var x = x0; x <= x1; x++)
        {
            for (var y = y0; y <= y1; y++)
            {
                var id = BroadphaseHelper.ChunkId((short)x, (short)y);
                ids[cells++] = id;
                hash.Add(id);
            }
        }

        var h = hash.ToHashCode();
        moverCellCounts[m] = cells;
        moverHashes[m] = h;
        if (h == reference.ChunksHash)
        {
            moverStates[m] = MoverState.Unchanged;
            return;
        }

        var chunks = reference.Chunks!;
        for (var k = 0; k < chunks.Count; k++)
        {
            var old = chunks[k];
            if (old is not null && !ids[..cells].Contains(old.Id))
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

    // The rest of a prepared move, in filter order: the body enters the cells that are new to it.
    private void FinishMove(int m, float centreX, float centreY)
    {
        var entity = moverList[m];
        ref var reference = ref broadhpaseRefPool.Get(entity);
        var box = reference.AABB!;
        var range = CellRange.Of(box, centreX, centreY);
        if (moverStates[m] == MoverState.Unchanged)
        {
            RememberRange(entity, range, HoldOut.None);
            return;
        }

        ref readonly var collider = ref colliderPool.Get(entity);
        var isStatic = IsStatic(rigbodyPool.Get(entity).InvMass);
        var layer = collider.Layer;
        var chunks = reference.Chunks!;
        var next = EnterCells(entity, chunks, moverIds.AsSpan(m * PreparedCells, moverCellCounts[m]), layer, isStatic, box);

        chunks.Clear();
        spareChunkList = ChunkListPool.Spare(chunks);
        reference.Chunks = next;
        reference.ChunksHash = moverHashes[m];
        RememberRange(entity, range, HoldOut.None);
        RecordCells(entity, next, range);
    }

    private readonly struct MoverJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly AABB _bounds;
        private readonly float _centreX;
        private readonly float _centreY;

        public MoverJob(Physic2DSystem system, AABB bounds, float centreX, float centreY)
        {
            _system = system;
            _bounds = bounds;
            _centreX = centreX;
            _centreY = centreY;
        }

        public void Execute(int index) => _system.PrepareMove(index, _bounds, _centreX, _centreY);
    }
}
