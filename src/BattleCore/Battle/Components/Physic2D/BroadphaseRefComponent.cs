using BattleCore.Engine.Ecs;
using BroadPhasePhysic2D;

namespace GameComponents.Physic2D;

/// <summary>A body's registration in the broadphase chunks; added and kept by the physics system only.</summary>
public struct BroadphaseRefComponent : IResetHook<BroadphaseRefComponent>
{
    /// <summary>The chunks the body is registered with.</summary>
    public List<SAPChunk>? Chunks;

    /// <summary>Hash of the chunk ids the body's box covered at the last change.</summary>
    public int ChunksHash;
    /// <summary>The body's pooled bounding box; null after reset.</summary>
    public AABB? AABB;

    /// <summary>The body's own entity id; -1 after reset.</summary>
    public int Entity;

    /// <summary>True while the body's box lies wholly outside the world bounds.</summary>
    public bool IsOutOfBounds;

    /// <summary>Takes the body out of its chunks and returns its box to the pool.</summary>
    public void Reset(ref BroadphaseRefComponent c)
    {
        if (c.Chunks is not null)
        {
            var chunks = c.Chunks;
            for (var i = 0; i < chunks.Count; i++)
            {
                BroadphaseHelper.RemoveFormChunk(chunks[i], c.Entity);
            }

            ChunkListPool.Return(chunks);
            c.Chunks = null;
        }

        if (c.AABB is not null)
        {
            c.AABB.Release();
            c.AABB = null;
        }

        c.Entity = -1;
    }
}
