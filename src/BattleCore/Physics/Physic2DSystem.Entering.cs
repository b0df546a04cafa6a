using BattleCore.Engine.Jobs;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    /// <summary>Planned moves in a row from which their cells are entered on the workers; tests make it small.</summary>
    internal int sharedMoveRun = 256;

    // The appends of a shared run are split by cell: each piece appends only to the chunks of its cells and walks
    // the run in filter order, so every chunk's entries come in the order one thread gives them.
    private const int EntryPieceShift = 4;
    private const int EntryPieces = 1 << EntryPieceShift;

    // Moves whose lists, hashes and ranks one piece of a shared run finishes.
    private const int MovesPerPiece = 64;

    // A new entry of a shared run, and the places of a piece's entries in that list.
    private struct PendingEntry
    {
        public SAPChunk Chunk;
        public AABB Box;
        public int Entity;
        public int Layer;
        public bool IsStatic;
    }

    private PendingEntry[] pendingEntries = new PendingEntry[256];
    private readonly int[][] pieceEntries = MakePieceLists();
    private readonly int[] pieceCounts = new int[EntryPieces];

    private static int[][] MakePieceLists()
    {
        var lists = new int[EntryPieces][];
        for (var i = 0; i < lists.Length; i++)
        {
            lists[i] = new int[64];
        }

        return lists;
    }

    // The run of moverList being finished on the workers.
    private int runFrom;
    private int runTo;

    // Finishes the frame's moves in filter order: runs of planned moves long enough to share go to the workers,
    // any other move (out of bounds, held out, large, unplanned) is done alone between them, where it falls.
    private void FinishMovesShared(JobScheduler scheduler, int movers, int[] entities, AABB bounds, float centreX, float centreY)
    {
        var j = 0;
        while (j < movers)
        {
            var end = j;
            while (end < movers && IsPlanned(moverList[end]))
            {
                end++;
            }

            if (end - j >= sharedMoveRun)
            {
                EnterRunShared(scheduler, j, end, entities);
            }
            else
            {
                FinishMoves(j, end, movers, entities, bounds, centreX, centreY);
            }

            if (end < movers)
            {
                FinishMoves(end, end + 1, movers, entities, bounds, centreX, centreY);
                end++;
            }

            j = end;
        }
    }

    // A move that needs nothing beyond entering cells its plan lists (or nothing at all).
    private bool IsPlanned(int place) => moverStates[place] switch
    {
        MoverState.Unchanged or MoverState.Left => true,
        MoverState.Prepared => moverPlans[place] >= 0,
        _ => false,
    };

    private void EnterRunShared(JobScheduler scheduler, int from, int to, int[] entities)
    {
        // Chunks for the cells that had none when planned, made in filter order as one thread makes them, so the
        // new cells take the same ranks in the walk; and each new entry listed, in filter order, under its piece.
        var cells = plannedCells;
        var pending = 0;
        Array.Clear(pieceCounts);
        MakeEntryRoom(Math.Min(plannedCellsTaken, cells.Length));
        var spare = spareChunkList;
        for (var j = from; j < to; j++)
        {
            var place = moverList[j];
            if (moverStates[place] != MoverState.Prepared)
            {
                continue;
            }

            // Each move takes the spare list and leaves its own as the next spare, as moves finished one by one do,
            // so grown lists go round the crowd instead of each body growing its own.
            ref var plan = ref movePlans[moverPlans[place]];
            plan.Next = spare;
            spare = plan.BeforeRoom <= ChunkListPool.MaxKeptCapacity ? plan.Before : ChunkListPool.Take();
            var end = plan.Start + plan.Cells;
            for (var i = plan.Start; i < end; i++)
            {
                ref var cell = ref cells[i];
                if (cell.Kept)
                {
                    continue;
                }

                var chunk = cell.Chunk ??= GetOrCreateChunk(cell.Id);
                if (pending == pendingEntries.Length)
                {
                    Array.Resize(ref pendingEntries, pending * 2);
                }

                ref var entry = ref pendingEntries[pending];
                entry.Chunk = chunk;
                entry.Box = plan.Box;
                entry.Entity = plan.Entity;
                entry.Layer = plan.Layer;
                entry.IsStatic = plan.IsStatic;
                var piece = EntryPiece(cell.Id);
                ref var list = ref pieceEntries[piece];
                if (pieceCounts[piece] == list.Length)
                {
                    Array.Resize(ref list, list.Length * 2);
                }

                list[pieceCounts[piece]++] = pending++;
            }
        }

        spare.Clear();
        spareChunkList = spare;
        runFrom = from;
        runTo = to;
        var job = new EnterJob(this, entities, EntryPieces + ((to - from + MovesPerPiece - 1) / MovesPerPiece));
        scheduler.Run(ref job, job.Pieces, 1);

        // The run's boxes and chunks are not held past it.
        Array.Clear(pendingEntries, 0, pending);
    }

    // Room for every planned cell and for twice a piece's even share of them, made as the plans grow rather than at
    // each new peak of one piece, so a steady battle's frames allocate nothing here.
    private void MakeEntryRoom(int cells)
    {
        if (pendingEntries.Length < cells)
        {
            pendingEntries = new PendingEntry[Math.Max(cells, pendingEntries.Length * 2)];
        }

        var share = (cells / EntryPieces * 2) + 64;
        for (var p = 0; p < EntryPieces; p++)
        {
            if (pieceEntries[p].Length < share)
            {
                pieceEntries[p] = new int[Math.Max(share, pieceEntries[p].Length * 2)];
            }
        }
    }

    private static int EntryPiece(int id) => (int)(((uint)id * 0x9E3779B1u) >> (32 - EntryPieceShift));

    // One piece's cells: the run's new entries in the chunks of those cells, in filter order. Each chunk is
    // fetched in steps ahead of its append: the chunk, then its entry array, then the slot the entry goes to.
    private void AppendPiece(int piece)
    {
        var list = pieceEntries[piece];
        var count = pieceCounts[piece];
        var entries = pendingEntries;
        for (var k = 0; k < count; k++)
        {
            if (k + 8 < count)
            {
                ComponentPrefetch.FetchObject(entries[list[k + 8]].Chunk);
            }

            if (k + 4 < count)
            {
                ComponentPrefetch.FetchObject(entries[list[k + 4]].Chunk.Items);
            }

            if (k + 2 < count && entries[list[k + 2]].Chunk is var ahead && ahead.Length < ahead.Items.Length)
            {
                ComponentPrefetch.Fetch(ref ahead.Items[ahead.Length]);
            }

            ref readonly var entry = ref entries[list[k]];
            AppendEntry(entry.Chunk, entry.Entity, entry.Layer, entry.IsStatic, entry.Box);
        }
    }

    // One piece's moves: each body's chunk list rebuilt in cell order, its hash and the ranks pair
    // finding reads. Touches only those bodies; the chunks are only read (their ranks are set).
    private void FinishPiece(int piece, int[] entities)
    {
        var from = runFrom + (piece * MovesPerPiece);
        var to = Math.Min(runTo, from + MovesPerPiece);
        var cells = plannedCells;
        var slots = broadhpaseRefPool.RawSlots;
        var refs = broadhpaseRefPool.RawComponents;
        for (var j = from; j < to; j++)
        {
            PrefetchFinish(j, to, entities, slots, refs);
            var place = moverList[j];
            if (moverStates[place] != MoverState.Prepared)
            {
                // Unchanged: its range is where it is kept already; Left: its entries are gone.
                continue;
            }

            ref readonly var plan = ref movePlans[moverPlans[place]];
            var entity = entities[place];
            ref var reference = ref refs[ContactTables.SlotOf(slots, entity)];
            var chunks = plan.Next!;
            chunks.Clear();
            reference.Chunks = chunks;
            var kept = 0;
            var end = plan.Start + plan.Cells;
            for (var i = plan.Start; i < end; i++)
            {
                ref readonly var cell = ref cells[i];
                chunks.Add(cell.Chunk!);
                kept += cell.Kept ? 1 : 0;
            }

            ref var made = ref bodyCells[entity];
            if (kept == 0)
            {
                made.Layer = plan.Layer;
                made.IsStatic = plan.IsStatic;
                made.Uniform = true;
            }
            else if (kept < plan.Cells && (made.Layer != plan.Layer || made.IsStatic != plan.IsStatic))
            {
                made.Uniform = false;
            }

            reference.ChunksHash = plan.Hash;
            RecordCells(entity, chunks, bodyBoxes[entity].Range);
        }
    }

    // As PrefetchMover, for the moves of one piece: four ahead the registration and the body's records, two ahead
    // the list it is finished into and the chunks it will rank.
    private void PrefetchFinish(int j, int to, int[] entities, int[] slots, BroadphaseRefComponent[] refs)
    {
        if (j + 4 < to)
        {
            PrefetchBody(entities[moverList[j + 4]], slots, refs);
        }

        if (j + 2 < to)
        {
            var place = moverList[j + 2];
            if (moverStates[place] == MoverState.Prepared)
            {
                ref readonly var plan = ref movePlans[moverPlans[place]];
                ComponentPrefetch.FetchObject(plan.Next);
                var end = plan.Start + plan.Cells;
                for (var i = plan.Start; i < end; i++)
                {
                    ComponentPrefetch.FetchObject(plannedCells[i].Chunk);
                }
            }
        }
    }

    private readonly struct EnterJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly int[] _entities;

        public EnterJob(Physic2DSystem system, int[] entities, int pieces)
        {
            _system = system;
            _entities = entities;
            Pieces = pieces;
        }

        public int Pieces { get; }

        public void Execute(int index)
        {
            if (index < EntryPieces)
            {
                _system.AppendPiece(index);
            }
            else
            {
                _system.FinishPiece(index - EntryPieces, _entities);
            }
        }
    }
}
