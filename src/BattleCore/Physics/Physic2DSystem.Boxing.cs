using System.Runtime.InteropServices;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Jobs;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
    // By entity: a copy of its registered box, where the sweep and the rays read it.
    private BodyBox[] bodyBoxes = new BodyBox[512];

    // By place in updateFilter: whether the body's chunk entries may have to change this frame; and those bodies.
    private bool[] cellsMayChange = new bool[512];
    private int[] moverList = new int[512];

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

    private static float CentreX(AABB bounds) => (bounds.Min.x + bounds.Max.x) * 0.5f;

    private static float CentreY(AABB bounds) => (bounds.Min.y + bounds.Max.y) * 0.5f;

    private static bool IsFinite(AABB box) =>
        float.IsFinite(box.Min.x) && float.IsFinite(box.Min.y) && float.IsFinite(box.Max.x) && float.IsFinite(box.Max.y);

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
}
