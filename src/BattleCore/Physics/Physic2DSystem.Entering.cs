using BattleCore.Engine.Jobs;
using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // Chunks are split by walk place into this many parts for entering cells on the workers; a power of two.
    private const int EnterParts = 16;

    // Per part: the planned cells to enter, as places in plannedCells, in filter order.
    private readonly int[][] enterQueues = CreateEnterQueues();
    private readonly int[] enterQueueLengths = new int[EnterParts];

    private static int[][] CreateEnterQueues()
    {
        var queues = new int[EnterParts][];
        for (var p = 0; p < queues.Length; p++)
        {
            queues[p] = new int[64];
        }

        return queues;
    }

    // Entering cells on the workers with the answers of the one-thread loop: a chunk's entries must come in filter
    // order, and new chunks must be made in the order the loop would make them. So the calling thread makes the
    // missing chunks in filter order and deals each cell to be entered to the part of its chunk, in filter order;
    // then each part appends to its own chunks, and each body's list and records are finished on their own.
    // Only for frames whose moves were all planned; false (nothing done) otherwise.
    private bool EnterCellsShared(JobScheduler scheduler, int movers, int[] entities)
    {
        var boxes = bodyBoxes;
        for (var j = 0; j < movers; j++)
        {
            var place = moverList[j];
            var state = moverStates[place];
            if (state == MoverState.Whole || (state == MoverState.Prepared && planSlots[place] < 0)
                || (uint)entities[place] >= (uint)boxes.Length)
            {
                return false;
            }
        }

        Array.Clear(enterQueueLengths);
        for (var j = 0; j < movers; j++)
        {
            var place = moverList[j];
            if (moverStates[place] != MoverState.Prepared)
            {
                continue;
            }

            ref readonly var plan = ref movePlans[planSlots[place]];
            var end = plan.Start + plan.Cells;
            for (var i = plan.Start; i < end; i++)
            {
                ref var cell = ref plannedCells[i];
                if (cell.Kept)
                {
                    continue;
                }

                if (cell.Chunk is null)
                {
                    cell.Chunk = GetOrCreateChunk(cell.Id);
                    cell.Rank = cell.Chunk.Rank;
                }

                var part = cell.Rank & (EnterParts - 1);
                ref var queue = ref enterQueues[part];
                if (enterQueueLengths[part] == queue.Length)
                {
                    Array.Resize(ref queue, queue.Length * 2);
                }

                queue[enterQueueLengths[part]++] = i;
            }
        }

        var perSlice = Math.Max(1, bodiesPerJobChunk / 4);
        var slices = (movers + perSlice - 1) / perSlice;
        var job = new EnterJob(this, entities, movers, perSlice);
        scheduler.Run(ref job, EnterParts + slices, 1);
        return true;
    }

    // One part's chunks: the planned cells' entries appended in filter order.
    private void EnterPart(int part)
    {
        var queue = enterQueues[part];
        var length = enterQueueLengths[part];
        var cells = plannedCells;
        for (var q = 0; q < length; q++)
        {
            ref readonly var cell = ref cells[queue[q]];
            ref readonly var plan = ref movePlans[cell.Slot];
            var chunk = cell.Chunk!;
            if (chunk.Length == chunk.Items.Length)
            {
                // Rare once a battle has run a while; the array shelves are shared by all parts.
                lock (chunkArrays)
                {
                    chunkArrays.GrowItems(chunk);
                }
            }

            chunk.Unsettle();
            ref var item = ref chunk.Items[chunk.Length++];
            item.Entity = plan.Entity;
            item.Layer = plan.Layer;
            item.IsStatic = plan.IsStatic;
            item.AABB = plan.Box;
            if (!plan.IsStatic)
            {
                chunk.DynamicCounter++;
            }
        }
    }

    // One run of moves in filter order: each body's new chunk list, hash and records, as FinishPlannedMove leaves them.
    private void FinishMoves(int[] entities, int from, int to)
    {
        var refSlots = broadhpaseRefPool.RawSlots;
        var refs = broadhpaseRefPool.RawComponents;
        for (var j = from; j < to; j++)
        {
            var place = moverList[j];
            var state = moverStates[place];
            var entity = entities[place];
            if (state == MoverState.Left)
            {
                continue;
            }

            ref var copy = ref bodyBoxes[entity];
            holdOuts[entity] = HoldOut.None;
            if (state == MoverState.Unchanged)
            {
                continue;
            }

            ref readonly var plan = ref movePlans[planSlots[place]];
            ref var reference = ref refs[ContactTables.SlotOf(refSlots, entity)];
            var list = reference.Chunks!;
            list.Clear();
            var kept = 0;
            var end = plan.Start + plan.Cells;
            for (var i = plan.Start; i < end; i++)
            {
                ref readonly var cell = ref plannedCells[i];
                list.Add(cell.Chunk!);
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
            RecordCells(entity, list, copy.Range);
        }
    }

    private readonly struct EnterJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly int[] _entities;
        private readonly int _movers;
        private readonly int _perSlice;

        public EnterJob(Physic2DSystem system, int[] entities, int movers, int perSlice)
        {
            _system = system;
            _entities = entities;
            _movers = movers;
            _perSlice = perSlice;
        }

        public void Execute(int index)
        {
            if (index < EnterParts)
            {
                _system.EnterPart(index);
                return;
            }

            var from = (index - EnterParts) * _perSlice;
            _system.FinishMoves(_entities, from, Math.Min(_movers, from + _perSlice));
        }
    }
}
