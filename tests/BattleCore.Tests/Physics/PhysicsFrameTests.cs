/*
 * Covers the order of phases inside a physics frame and what a frame leaves behind. Bodies are
 * registered and moved, pairs are found, contacts and their events are handled, and rays are cast
 * last, against the corrected positions. The tests make that order visible through pause, a
 * throwing listener and results that depend on one phase following another. Two longer tests warm
 * a scene up and then require that further frames allocate no memory.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Tests.Physics;

public sealed class PhysicsFrameTests
{
    [Fact]
    public void WhileTheBattleIsNotRunning_NothingHappens_AndNewBodiesRegisterOnTheFirstRunningFrame()
    {
        using var w = new PhysicsWorld();
        var moving = w.Circle(0f, 0f, 0.3f);
        // Registers the first body while the battle runs, so the paused frame has both a
        // registered and an unregistered body to leave alone.
        w.Frame();
        w.RigBody(moving).Velocity = new Float2(1f, 0f);
        GameStatus.IsRunning = false;
        var late = w.Circle(0.2f, 0f, 0.3f);

        w.Frame(0.5f);
        Assert.Equal(0f, w.Transform(moving).position.x);
        Assert.False(w.Refs.Has(late));
        Assert.Equal(0, w.Chunks.Pairs.Count);

        GameStatus.IsRunning = true;
        w.Frame(0.5f);
        Assert.True(w.Refs.Has(late));
        Assert.True(w.Transform(moving).position.x > 0f);
    }

    [Fact]
    public void BodyCreatedAndMovedInOneFrame_IsPairedAtItsIntegratedPosition()
    {
        using var w = new PhysicsWorld();
        var still = w.Circle(2f, 0.5f, 0.2f);
        var mover = w.Circle(0.5f, 0.5f, 0.2f);
        w.RigBody(mover).Velocity = new Float2(3f, 0f);
        // The mover goes from 0.5 to 0.5 + 3 * 0.5 = 2 and lands beside the still body in cell (2,
        // 0). Pairing by its starting position would have found nothing.
        w.FindPairs(0.5f);
        Assert.Equal(2f, w.Transform(mover).position.x, 5);
        Assert.Equal(1, w.Chunks.Pairs.Count);
        Assert.Contains(mover, w.EntriesOf(BroadphaseHelper.ChunkId(2, 0)));
        Assert.Contains(still, w.EntriesOf(BroadphaseHelper.ChunkId(2, 0)));
    }

    [Fact]
    public void Rays_SeeThePositionsAfterThisFramesCorrections()
    {
        using var w = new PhysicsWorld();
        var a = w.Rect(0.5f, 0.5f, 0.3f, 0.3f);
        w.Rect(0.9f, 0.5f, 0.3f, 0.3f);
        // The ray reaches x = 0.22, so it meets the box both before the correction (0.2) and after
        // it (0.15). Only the hit point tells which position was used.
        var ray = w.Ray(-3f, 0.5f, new Float2(1f, 0f), 3.22f);
        w.Frame(0.1f);

        // The contact pushed a back by 0.05, so its near edge moved from 0.2 to 0.15.
        Assert.Equal(0.45f, w.Transform(a).position.x, 5);
        Assert.True(w.RayOf(ray).Hit);
        Assert.Equal(0.15f, w.RayOf(ray).HitPoint.x, 4);
    }

    [Fact]
    public void ErrorInAListener_EndsTheFrame_AndTheNextFrameStartsFromAnEmptyPairSet()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var fail = true;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) =>
        {
            if (fail)
            {
                throw new InvalidOperationException("listener");
            }
        });
        w.Circle(0.5f, 0.5f, 0.3f);
        w.Circle(0.6f, 0.5f, 0.3f);
        var ray = w.Ray(0.5f, -2f, new Float2(0f, 1f), 5f);

        Assert.Throws<InvalidOperationException>(() => w.Frame(0.1f));
        // The pair is still there because the error left the frame before its pairs were cleared,
        // and the ray is unanswered because rays come after events.
        Assert.Equal(1, w.Chunks.Pairs.Count);
        Assert.False(w.RayOf(ray).Hit);

        fail = false;
        // The circles still overlap, so this frame finds their pair again. A count of 0 afterwards
        // shows that neither the stale pair nor the new one was kept.
        w.Frame(0.1f);
        Assert.Equal(0, w.Chunks.Pairs.Count);
        Assert.True(w.RayOf(ray).Hit);
    }

    [Fact]
    public void WarmFrame_WithContactsEventsAndRays_AllocatesNothing()
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetTrigger("A").SetCollision("B").AddEventLayer("A").AddEventLayer("B");
        var contacts = 0;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) => contacts++);
        GameCollision.GetCollisionLayer("B").AddStayEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) => contacts++);
        var movers = new List<int>();
        for (var i = 0; i < 1000; i++)
        {
            var e = w.Circle(i % 40 - 20f + 0.5f, i / 40 - 12f + 0.5f, 0.4f);
            w.RigBody(e).Velocity = new Float2(i % 3 - 1f, i % 5 - 2f);
            movers.Add(e);
        }

        // Walls with no offset: the plain overlap test reports contacts that push nothing, so motion stays periodic.
        for (var i = 0; i < 300; i++)
        {
            w.Rect(i % 30 - 15f, i / 30 - 5f, 0.3f, 0.3f, layer: 1, mass: 0f);
        }

        for (var i = 0; i < 50; i++)
        {
            w.Ray(i - 25f, -20f, new Float2(0.6f, 0.8f), 30f);
        }

        void Frame(int frame)
        {
            // Velocities flip every 10 frames, so the movers go out and come back in 20. The 40
            // warm-up frames are two full cycles and the 20 measured ones repeat the same path,
            // needing no cell or buffer that was not already used.
            if (frame % 10 == 0)
            {
                foreach (var e in movers)
                {
                    w.RigBody(e).Velocity = -w.RigBody(e).Velocity;
                }
            }

            w.Frame(0.05f);
        }

        for (var frame = 0; frame < 40; frame++)
        {
            Frame(frame);
        }

        var chunks = w.Chunks.Chunks.Count;
        // Restarts the count so that the check below proves events were raised in the measured
        // frames, not just in the warm-up.
        contacts = 0;
        // This counter covers the calling thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 40; frame < 60; frame++)
        {
            Frame(frame);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(chunks, w.Chunks.Chunks.Count);
        Assert.True(contacts > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void WarmFramesThatRegisterAndDeleteBodies_AllocateNothing_AndEmptiedChunksAreReused()
    {
        using var w = new PhysicsWorld();
        var random = new XorShift32(7);
        var bullets = new Queue<int>();
        long frameBytes = 0;
        void Churn()
        {
            // Bullets fly across the field and are replaced: new registrations, deletions and cells emptied.
            for (var i = 0; i < 40; i++)
            {
                // Removing before adding keeps the queue at 400 entries or fewer, so the queue
                // itself never grows during the measurement. With 40 replaced a frame, a bullet
                // lives for 10 frames.
                w.World.DelEntity(bullets.Dequeue());
                var e = w.Circle((float)random.NextDouble() * 60f - 30f, (float)random.NextDouble() * 60f - 30f, 0.2f);
                w.RigBody(e).Velocity = new Float2((float)random.NextDouble() * 20f - 10f, (float)random.NextDouble() * 20f - 10f);
                bullets.Enqueue(e);
            }

            var b0 = GC.GetAllocatedBytesForCurrentThread();
            w.Frame(0.05f);
            // Frame cost is summed apart from the total, so a failure shows whether the frame
            // allocated or the creation and deletion around it.
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }

        for (var i = 0; i < 400; i++)
        {
            var e = w.Circle(i % 20 - 10f, i / 20 - 10f, 0.2f);
            w.RigBody(e).Velocity = new Float2(5f, 3f);
            bullets.Enqueue(e);
        }

        for (var frame = 0; frame < 300; frame++)
        {
            Churn();
        }

        frameBytes = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 50; frame++)
        {
            Churn();
        }

        var all = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (all, frameBytes));

        // Every chunk holds at least one body: the empty ones went back to the spares.
        Assert.All(w.Chunks.Chunks.Values, c => Assert.True(c.Length > 0));
        // About 14,000 bodies have been registered by now. Chunks in use and spare ones together
        // stay below a bound set by the 400 living bodies, which fails if emptied chunks pile up.
        Assert.True(w.Chunks.Chunks.Count + w.System.SpareChunkCount < 3 * 400);
    }
}
