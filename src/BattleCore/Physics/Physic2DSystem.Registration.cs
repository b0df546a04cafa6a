using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace GameSystems.Physic2D;

public sealed partial class Physic2DSystem
{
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
            ref var copy = ref bodyBoxes[entity];
            copy.Min = box.Min;
            copy.Max = box.Max;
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
            var range = CellRange.Of(box, centreX, centreY);
            RememberRange(entity, range, HoldOut.None);
            var ids = BroadphaseHelper.ChunkCached;
            for (var i = 0; i < cells; i++)
            {
                var chunk = GetOrCreateChunk(ids[i]);
                list.Add(chunk);
                AppendEntry(chunk, entity, layer, isStatic, box);
            }

            ref var made = ref bodyCells[entity];
            made.Layer = layer;
            made.IsStatic = isStatic;
            made.Uniform = true;
            RecordCells(entity, list, range);
        }
    }

    // Bodies registered together are updated together: when the pool must make boxes for them, make them in one
    // run, so they lie side by side in memory in registration order instead of between chunks and lists.
    private static void LineUpNewBoxes(int registrations) => ObjectPool<AABB>.Shared.Reserve(registrations);
}
