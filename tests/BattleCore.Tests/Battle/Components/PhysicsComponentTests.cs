/*
 * Checks the physics components on their own, without running a physics system: inverse mass,
 * movement, collider shape, ray end and the clean-up of a broadphase registration. Some tests
 * start from default structs and others from a world's pool, and the difference matters because
 * the pool gives a rigid body its starting mass. The deletion test fills chunks by hand through
 * Append, then lets DelEntity trigger the clean-up.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Battle.Components;

public class PhysicsComponentTests
{
    /// <summary>
    /// The epsilon itself still counts as zero, on both sides. Beyond it the sign is kept, so -2
    /// gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1e-8f, 0f)]
    [InlineData(1.1920929e-07f, 0f)]
    [InlineData(-1.1920929e-07f, 0f)]
    [InlineData(2f, 0.5f)]
    [InlineData(-2f, -0.5f)]
    public void MassSetter_GivesInverseMass_ZeroWithinEpsilon(float mass, float invMass)
    {
        var body = default(RigBodyComponent);
        body.Mass = mass;
        Assert.Equal(mass, body.Mass);
        Assert.Equal(invMass, body.InvMass);
    }

    [Fact]
    public void TryMove_MultipliesByDirectionLength_TryMoveNoSqrt_DoesNot()
    {
        var body = default(RigBodyComponent);
        body.TryMove(new Float2(3, 4), 2);
        // The direction has length 5, so (3,4) x 5 x 2 is (30,40). The variant without the root
        // gives (3,4) x 2. Both store the direction as passed, not normalized.
        Assert.Equal(new Float2(30, 40), body.Velocity);
        Assert.Equal(new Float2(3, 4), body.Direction);

        body = default;
        body.TryMoveNoSqrt(new Float2(3, 4), 2);
        Assert.Equal(new Float2(6, 8), body.Velocity);
        Assert.Equal(new Float2(3, 4), body.Direction);
    }

    [Fact]
    public void RigBody_FromPoolIsDynamic_ResetKeepsCollisionLevel()
    {
        var world = new EntityWorld(WorldConfig.Default);
        var pool = world.GetPool<RigBodyComponent>();
        var e = world.NewEntity();
        ref var body = ref pool.Add(e);
        Assert.Equal(1f, body.Mass);
        Assert.Equal(1f, body.InvMass);

        body.Velocity = new Float2(1, 2);
        body.Inertia = new Float2(3, 4);
        body.Impulse = new Float2(5, 6);
        body.Direction = new Float2(7, 8);
        // A mass of 0 makes the inverse mass 0, so the 1 seen after Reset can only come from
        // Reset.
        body.Mass = 0;
        body.CollisionLevel = 3;
        body.Reset(ref body);
        Assert.Equal(default, body.Velocity);
        Assert.Equal(default, body.Inertia);
        Assert.Equal(default, body.Impulse);
        Assert.Equal(default, body.Direction);
        Assert.Equal(1f, body.InvMass);
        Assert.Equal(3, body.CollisionLevel);
    }

    [Fact]
    public void ColliderSize_BuildsCornersAndNormals_ZeroUntilSet()
    {
        var collider = default(ColliderComponent);
        Assert.Equal(default, collider.Vertices);
        Assert.Equal(default, collider.Normals);

        collider.Size = new Float2(2, 1);
        collider.Offset = new Float2(0.5f, -0.5f);
        Assert.Equal(new Float2(2, 1), collider.Size);
        Assert.Equal(new Float2(0.5f, -0.5f), collider.Offset);
        // Size acts as half extents: (2,1) gives corners at x of -2 and 2, y of -1 and 1,
        // counterclockwise from the lower left. Offset is not added to them. Normal i belongs to
        // the edge from corner i to the next, starting with the bottom edge.
        Assert.Equal(new Float2x4(new(-2, -1), new(2, -1), new(2, 1), new(-2, 1)), collider.Vertices);
        Assert.Equal(new Float2x4(new(0, -1), new(1, 0), new(0, 1), new(-1, 0)), collider.Normals);
    }

    [Fact]
    public void RayTarget_IsSourcePlusDirTimesLength()
    {
        var ray = new RayComponent { Source = new Float2(1, 1), Dir = new Float2(1, 0), Length = 5 };
        Assert.Equal(new Float2(6, 1), ray.Target);
    }

    [Fact]
    public void DeletingARegisteredEntity_LeavesEveryChunk_ReturnsItsBox_ClearsEntity()
    {
        // The bounds are static, so a value left by another test would carry over into this one.
        BroadphaseHelper.WorldBounds = null;
        var world = new EntityWorld(WorldConfig.Default);
        var bp = new BroadphaseSAP();
        var a = BroadphaseHelper.GetOrCreateChunk(0, bp);
        var b = BroadphaseHelper.GetOrCreateChunk(1, bp);
        var pool = world.GetPool<BroadphaseRefComponent>();

        var other = world.NewEntity();
        var e = world.NewEntity();
        var box = AABB.New(new Float2(1, 1), default, default, 0, false);
        Append(a, other, null);
        Append(a, e, box);
        // 99 is only an id in the chunk, with no entity behind it. It gives the freed slot a
        // neighbour on both sides.
        Append(a, 99, null);
        Append(b, e, box);
        ref var reg = ref pool.Add(e);
        reg.Chunks = new List<SAPChunk>(4) { a, b };
        reg.AABB = box;
        reg.Entity = e;
        reg.ChunksHash = 7;
        reg.IsOutOfBounds = true;
        // Held separately because the deletion sets reg.Chunks to null, and the list itself must
        // also be emptied.
        var chunks = reg.Chunks;

        // The pool is shared, so only the change in its count means anything.
        var returned = ObjectPool<AABB>.Shared.ReturnedCount;
        world.DelEntity(e);

        // The box sits in two chunks and in the registration, yet must be returned just once.
        Assert.Equal(returned + 1, ObjectPool<AABB>.Shared.ReturnedCount);
        // The reference still points at the pool slot, which is how the cleared fields can be read
        // after deletion.
        Assert.Equal(-1, reg.Entity);
        Assert.Null(reg.Chunks);
        Assert.Null(reg.AABB);
        Assert.Empty(chunks);
        Assert.Equal(7, reg.ChunksHash);
        Assert.True(reg.IsOutOfBounds);
        // Removal marks the slot with -1 in place. Neighbours keep their indexes, Length stays 3
        // and FreeIndex points at the freed slot 1.
        Assert.Equal(new[] { other, -1, 99 }, new[] { a.Items[0].Entity, a.Items[1].Entity, a.Items[2].Entity });
        Assert.Equal(3, a.Length);
        Assert.Equal(1, a.FreeIndex);
        Assert.Equal(-1, b.Items[0].Entity);
        Assert.Equal(2, a.DynamicCounter);
        Assert.Equal(0, b.DynamicCounter);
    }

    /// <summary>
    /// Writes an item straight into a chunk, growing the array when full, and counts it as dynamic
    /// so that the removal has a count to lower.
    /// </summary>
    private static void Append(SAPChunk chunk, int entity, AABB? box)
    {
        if (chunk.Length == chunk.Items.Length)
        {
            Array.Resize(ref chunk.Items, chunk.Items.Length * 2);
        }

        chunk.Items[chunk.Length++] = new BroadphaseAABB { Entity = entity, AABB = box };
        chunk.DynamicCounter++;
    }
}
