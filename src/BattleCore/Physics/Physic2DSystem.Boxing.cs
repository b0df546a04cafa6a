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

    /// <summary>Moves every enabled body by its velocity, then re-boxes it and moves its entries, as a frame does.</summary>
    internal void MoveAndUpdateBroadphase(EntityWorld world) => MoveBodies(integrate: true);

    // The body-by-body part of a frame in one pass (moving, re-boxing and what each body's move can do alone), on
    // the workers when there are any; then, in filter order, the chunk edits only one thread may make.
    private void MoveBodies(bool integrate)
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

        EnsureMoverCapacity(count);
        var entities = updateFilter.RawEntities;
        StartPlans();
        var job = new BodyJob(this, entities, bounds, centreX, centreY, integrate);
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

        if (settings.Scheduler is { } shared && movers >= sharedMoveRun)
        {
            FinishMovesShared(shared, movers, entities, bounds, centreX, centreY);
        }
        else
        {
            FinishMoves(0, movers, movers, entities, bounds, centreX, centreY);
        }

        EndPlans();
    }

    // The movers from..to of moverList, one after the other on this thread.
    private void FinishMoves(int from, int to, int movers, int[] entities, AABB bounds, float centreX, float centreY)
    {
        for (var j = from; j < to; j++)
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

    // A mover's registration and its box and cell records, fetched a few moves ahead of finishing it.
    private void PrefetchBody(int entity, int[] slots, BroadphaseRefComponent[] refs)
    {
        if (ContactTables.SlotOf(slots, entity) is var slot and not 0 && slot < refs.Length)
        {
            ComponentPrefetch.Fetch(ref refs[slot]);
        }

        if ((uint)entity < (uint)bodyBoxes.Length)
        {
            ComponentPrefetch.Fetch(ref bodyBoxes[entity]);
            ComponentPrefetch.Fetch(ref bodyCells[entity]);
        }
    }

    // The lists and chunks of the bodies that move a few places on lie scattered: fetch each step from what the
    // step before brought in, never loading through an address not yet fetched. Four bodies ahead the
    // registration and the box and cell records, three ahead its list and the chunks of its plan, two ahead the
    // list's array and the entry slots its new cells append to, one ahead (unplanned moves) the chunks of its list.
    private void PrefetchMover(int j, int movers, int[] entities)
    {
        var slots = broadhpaseRefPool.RawSlots;
        var refs = broadhpaseRefPool.RawComponents;
        if (j + 4 < movers)
        {
            PrefetchBody(entities[moverList[j + 4]], slots, refs);
        }

        if (j + 3 < movers)
        {
            var place = moverList[j + 3];
            if (ContactTables.SlotOf(slots, entities[place]) is var slot and not 0 && slot < refs.Length)
            {
                ComponentPrefetch.FetchObject(refs[slot].Chunks);
            }

            if (PlanOf(place, entities) is var planSlot and >= 0)
            {
                ref readonly var plan = ref movePlans[planSlot];
                for (var i = plan.Start; i < plan.Start + plan.Cells; i++)
                {
                    ComponentPrefetch.FetchObject(plannedCells[i].Chunk);
                }
            }
        }

        if (j + 2 < movers)
        {
            var place = moverList[j + 2];
            var entity = entities[place];
            if (ContactTables.SlotOf(slots, entity) is var slot and not 0 && slot < refs.Length && refs[slot].Chunks is { Count: > 0 } list)
            {
                ComponentPrefetch.Fetch(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list)));
            }

            if (PlanOf(place, entities) is var planSlot and >= 0)
            {
                ref readonly var plan = ref movePlans[planSlot];
                for (var i = plan.Start; i < plan.Start + plan.Cells; i++)
                {
                    ref readonly var cell = ref plannedCells[i];
                    if (!cell.Kept && cell.Chunk is { } chunk && chunk.Length < chunk.Items.Length)
                    {
                        ComponentPrefetch.Fetch(ref chunk.Items[chunk.Length]);
                    }
                }
            }
        }

        if (j + 1 < movers)
        {
            var place = moverList[j + 1];
            if (PlanOf(place, entities) < 0)
            {
                if (ContactTables.SlotOf(slots, entities[place]) is var slot and not 0 && slot < refs.Length && refs[slot].Chunks is { } next)
                {
                    var chunks = CollectionsMarshal.AsSpan(next);
                    for (var k = 0; k < chunks.Length; k++)
                    {
                        ComponentPrefetch.FetchObject(chunks[k]);
                    }
                }
            }
        }
    }

    // The plan of the move at that place of the filter, or -1 when it is not a planned prepared move.
    private int PlanOf(int place, int[] entities) =>
        moverStates[place] == MoverState.Prepared && (uint)entities[place] < (uint)bodyBoxes.Length ? bodyBoxes[entities[place]].PlanSlot : -1;

    // Rebuilds one body's box; true when its chunk entries may have to change. Touches only that body's data.
    private bool BoxBody(
        int entity, ref BroadphaseRefComponent reference, in TransformComponent transform, in ColliderComponent collider, AABB bounds, float centreX, float centreY)
    {
        var box = reference.AABB!;
        AABB.Bounds(collider.Size, transform.position, collider.Offset, BoxRotation(collider, transform), transform.isFlipX, out var min, out var max);
        box.Min = min;
        box.Max = max;
        var boxes = bodyBoxes;
        if ((uint)entity >= (uint)boxes.Length)
        {
            return true;
        }

        ref var copy = ref boxes[entity];
        copy.Min = min;
        copy.Max = max;
        if (!(float.IsFinite(min.x) && float.IsFinite(min.y) && float.IsFinite(max.x) && float.IsFinite(max.y)))
        {
            return true;
        }

        if (bounds.Max.x < min.x || bounds.Min.x > max.x || bounds.Max.y < min.y || bounds.Min.y > max.y)
        {
            return !reference.IsOutOfBounds;
        }

        // The same cell range gives the same ids and so the same hash: nothing to list, hash or move.
        return reference.IsOutOfBounds || !copy.Range.Holds(min, max, centreX, centreY);
    }

    private static float CentreX(AABB bounds) => (bounds.Min.x + bounds.Max.x) * 0.5f;

    private static float CentreY(AABB bounds) => (bounds.Min.y + bounds.Max.y) * 0.5f;

    private static bool IsFinite(AABB box) =>
        float.IsFinite(box.Min.x) && float.IsFinite(box.Min.y) && float.IsFinite(box.Max.x) && float.IsFinite(box.Max.y);

    // Reads the pools' tables directly: nothing is added or removed while it runs, and every body of the filter
    // has its components, so a missing one (slot 0) is only passed over as the pools' own checks would.
    private readonly struct BodyJob : IJobParallelFor
    {
        private readonly Physic2DSystem _system;
        private readonly int[] _entities;
        private readonly AABB _bounds;
        private readonly float _centreX;
        private readonly float _centreY;
        private readonly bool _integrates;
        private readonly Motion _motion;
        private readonly int[] _refSlots;
        private readonly BroadphaseRefComponent[] _refs;
        private readonly int[] _transformSlots;
        private readonly TransformComponent[] _transforms;
        private readonly int[] _colliderSlots;
        private readonly ColliderComponent[] _colliders;
        private readonly int[] _bodySlots;
        private readonly RigBodyComponent[] _bodies;

        public BodyJob(Physic2DSystem system, int[] entities, AABB bounds, float centreX, float centreY, bool integrates)
        {
            _system = system;
            _entities = entities;
            _bounds = bounds;
            _centreX = centreX;
            _centreY = centreY;
            _integrates = integrates;
            _motion = new Motion(integrates ? GameStatus.DeltaTime : 0f);
            _refSlots = system.broadhpaseRefPool.RawSlots;
            _refs = system.broadhpaseRefPool.RawComponents;
            _transformSlots = system.transPool.RawSlots;
            _transforms = system.transPool.RawComponents;
            _colliderSlots = system.colliderPool.RawSlots;
            _colliders = system.colliderPool.RawComponents;
            _bodySlots = system.rigbodyPool.RawSlots;
            _bodies = system.rigbodyPool.RawComponents;
        }

        public void Execute(int index)
        {
            var entity = _entities[index];
            var transformSlot = ContactTables.SlotOf(_transformSlots, entity);
            if (_integrates && transformSlot != 0 && ContactTables.SlotOf(_bodySlots, entity) is var bodySlot and not 0)
            {
                _motion.Move(ref _transforms[transformSlot], ref _bodies[bodySlot]);
            }

            var refSlot = ContactTables.SlotOf(_refSlots, entity);
            var colliderSlot = ContactTables.SlotOf(_colliderSlots, entity);
            var system = _system;
            var mayChange = refSlot != 0 && transformSlot != 0 && colliderSlot != 0
                && system.BoxBody(entity, ref _refs[refSlot], _transforms[transformSlot], _colliders[colliderSlot], _bounds, _centreX, _centreY);
            system.cellsMayChange[index] = mayChange;
            if (mayChange)
            {
                // The layer and mass new entries are made with, read while the body's components are at hand.
                var rigSlot = ContactTables.SlotOf(_bodySlots, entity);
                var isStatic = rigSlot != 0 && IsStatic(_bodies[rigSlot].InvMass);
                system.PrepareMove(index, entity, _bounds, _centreX, _centreY, _colliders[colliderSlot].Layer, isStatic, planned: rigSlot != 0);
            }
        }
    }

    private static float BoxRotation(in ColliderComponent collider, in TransformComponent transform) =>
        collider.ColliderType == ColliderType.Rect ? transform.rotation : 0f;
}
