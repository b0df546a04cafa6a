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

    // By place in updateFilter: whether the body's chunk entries may have to change this frame; and those places.
    private bool[] cellsMayChange = new bool[512];
    private int[] moverList = new int[512];

    /// <summary>Re-boxes every enabled body and moves its entries when the set of cells it covers changed.</summary>
    internal void UpdateBroadphase(EntityWorld world) => MoveBodies(integrate: false);

    // The body-by-body part of a frame in one pass (moving, re-boxing and what each body's move can do alone), on
    // the workers when there are any; then, in filter order, the chunk edits only one thread may make.
    private void MoveBodies(bool integrate)
    {
        var count = updateFilter.Count;
        if (count == 0)
        {
            return;
        }

        // A frame without bodies needs no bounds.
        var bounds = BroadphaseHelper.RequireWorldBounds();
        var centreX = CentreX(bounds);
        var centreY = CentreY(bounds);
        if (cellsMayChange.Length < count)
        {
            cellsMayChange = new bool[Math.Max(count, cellsMayChange.Length * 2)];
            moverList = new int[cellsMayChange.Length];
        }

        EnsureMoverCapacity(count);
        var entities = updateFilter.RawEntities;
        var job = new BodyJob(this, entities, bounds, centreX, centreY, integrate ? GameStatus.DeltaTime : 0f, integrate);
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
                moverList[movers++] = i;
            }
        }

        for (var j = 0; j < movers; j++)
        {
            var place = moverList[j];
            PrefetchMover(j, movers, entities);
            if (moverStates[place] == MoverState.Whole)
            {
                MoveEntries(entities[place], bounds, centreX, centreY);
            }
            else
            {
                FinishMove(place, entities[place]);
            }
        }
    }

    // The lists and chunks of the bodies that move a few places on lie scattered: fetch each step from what the
    // step before brought in, the list four bodies ahead, its array two ahead, its chunks one ahead.
    private void PrefetchMover(int j, int movers, int[] entities)
    {
        var refs = broadhpaseRefPool.View();
        if (j + 4 < movers && refs.Has(entities[moverList[j + 4]]))
        {
            ComponentPrefetch.FetchObject(refs.Get(entities[moverList[j + 4]]).Chunks);
        }

        if (j + 2 < movers && refs.Has(entities[moverList[j + 2]]) && refs.Get(entities[moverList[j + 2]]).Chunks is { Count: > 0 } list)
        {
            ComponentPrefetch.Fetch(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list)));
        }

        if (j + 1 < movers && refs.Has(entities[moverList[j + 1]]) && refs.Get(entities[moverList[j + 1]]).Chunks is { } next)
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

    private readonly struct BodyJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly int[] _entities;
        private readonly AABB _bounds;
        private readonly float _centreX;
        private readonly float _centreY;
        private readonly IntegrateJob _integrate;
        private readonly bool _integrates;

        public BodyJob(Physic2DSystem system, int[] entities, AABB bounds, float centreX, float centreY, float dt, bool integrates)
        {
            _system = system;
            _entities = entities;
            _bounds = bounds;
            _centreX = centreX;
            _centreY = centreY;
            _integrate = new IntegrateJob(entities, system.transPool, system.rigbodyPool, dt);
            _integrates = integrates;
        }

        public void Execute(int index)
        {
            if (_integrates)
            {
                _integrate.Execute(index);
            }

            var entity = _entities[index];
            var mayChange = _system.BoxBody(entity, _bounds, _centreX, _centreY);
            _system.cellsMayChange[index] = mayChange;
            if (mayChange)
            {
                _system.PrepareMove(index, entity, _bounds, _centreX, _centreY);
            }
        }
    }

    private static float BoxRotation(in ColliderComponent collider, in TransformComponent transform) =>
        collider.ColliderType == ColliderType.Rect ? transform.rotation : 0f;
}
