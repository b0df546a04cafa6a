/*
 * Exercises the collision response of ResloveCollisions on small hand-placed scenes: inertia,
 * position correction, contact events, and what listeners may change while the step runs. Resolve
 * drives most tests by finding pairs, setting the time step through FrameTime and resolving, so
 * bodies move only by the correction and by what the test itself writes. WorkedPair supplies the
 * overlapping circles whose numbers most expectations derive from. Tests that alter a component
 * between finding and resolving call the steps themselves. Layers come from the static
 * GameCollision, so each test sets up its rules after creating its PhysicsWorld.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

public sealed class CollisionResolutionTests
{
    // Pairs found with the bodies where they stand, then resolved with dt, without integration moving them.
    private static void Resolve(PhysicsWorld w, float dt)
    {
        // Pairs must exist before resolving, which works through the pairs found here. The step
        // length goes in through FrameTime because ResloveCollisions takes only the world; without
        // the Advance, dt would not be the value the expected inertia is computed from.
        w.FindPairs();
        FrameTime.Advance(dt);
        w.System.ResloveCollisions(w.World);
    }

    /// <summary>
    /// Radii 1 + 1 at distance 1.5 overlap by 0.5 along the normal (1, 0), and the inverse masses
    /// sum to 2. With dt 0.1 the relative speed -1 gives an impulse of 1 / 2 * 0.1 = 0.05 for each
    /// body, and the correction is 0.5 / 2 * 0.5 = 0.125 for each. Changing a radius, position or
    /// velocity here changes the expected values of the tests that use the pair.
    /// </summary>
    private static (int A, int B) WorkedPair(PhysicsWorld w)
    {
        var a = w.Circle(0f, 0f, 1f);
        var b = w.Circle(1.5f, 0f, 1f);
        w.RigBody(a).Velocity = new Float2(1f, 0f);
        w.RigBody(a).Direction = new Float2(1f, 0f);
        return (a, b);
    }

    /// <summary>
    /// The body with the higher CollisionLevel takes no inertia and no correction, yet its inverse
    /// mass stays in the sum, so the other one still gets 0.05 and 0.125 rather than twice that. In
    /// the last row A faces away from B: its position is left alone while its inertia still
    /// changes, so direction gates the correction but not the impulse.
    /// </summary>
    [Theory]
    // levelA, levelB, direction of A -> inertia of A, inertia of B, position of A, position of B
    [InlineData(0, 0, 1f, -0.05f, 0.05f, -0.125f, 1.625f)]
    [InlineData(0, 1, 1f, -0.05f, 0f, -0.125f, 1.5f)]
    [InlineData(1, 0, 1f, 0f, 0.05f, 0f, 1.625f)]
    [InlineData(0, 0, -1f, -0.05f, 0.05f, 0f, 1.625f)]
    public void TouchingCircles_GainInertiaAndArePushedApart_ByLevelAndDirection(
        int levelA, int levelB, float directionA, float inertiaA, float inertiaB, float positionA, float positionB)
    {
        using var w = new PhysicsWorld();
        var (a, b) = WorkedPair(w);
        w.RigBody(a).CollisionLevel = levelA;
        w.RigBody(b).CollisionLevel = levelB;
        w.RigBody(a).Direction = new Float2(directionA, 0f);

        Resolve(w, 0.1f);

        Assert.Equal(inertiaA, w.RigBody(a).Inertia.x, 6);
        Assert.Equal(inertiaB, w.RigBody(b).Inertia.x, 6);
        Assert.Equal(positionA, w.Transform(a).position.x, 6);
        Assert.Equal(positionB, w.Transform(b).position.x, 6);
        Assert.Equal(0f, w.Transform(a).position.y);
    }

    /// <summary>
    /// Each step closes half of the remaining overlap, so (c, d) goes from 0.5 to 0.25 to 0.125 and
    /// is still touching in the third frame, which is why it reports a stay there. (a, b) is at
    /// distance 1.75 after the first step and also stays in contact, until b is placed at 5 by
    /// hand.
    /// </summary>
    [Fact]
    public void Contact_RaisesEnterThenStayThenExit_AfterAllPairsOfTheFrame()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var log = new List<string>();
        var layer = GameCollision.GetCollisionLayer("A");
        layer.AddEnterEventListener((int e1, int e2, string _, ref CollisionHelper.ContactInfo _) => log.Add($"enter {e1} {e2}"));
        layer.AddStayEventListener((int e1, int e2, string _, ref CollisionHelper.ContactInfo _) => log.Add($"stay {e1} {e2}"));
        layer.AddExitEventListener((e1, e2, _) => log.Add($"exit {e1} {e2}"));
        var (a, b) = WorkedPair(w);
        var c = w.Circle(10f, 0f, 0.5f);
        var d = w.Circle(10.5f, 0f, 0.5f);

        Resolve(w, 0.1f);
        Resolve(w, 0.1f);
        w.Transform(b).position = new Float2(5f, 0f);
        Resolve(w, 0.1f);

        // The exact order is part of the check: both sides of a pair report one after the other,
        // first body first, and the exits of a frame follow the stays of the other pairs.
        Assert.Equal(
            [
                $"enter {a} {b}", $"enter {b} {a}", $"enter {c} {d}", $"enter {d} {c}",
                $"stay {a} {b}", $"stay {b} {a}", $"stay {c} {d}", $"stay {d} {c}",
                $"stay {c} {d}", $"stay {d} {c}", $"exit {a} {b}", $"exit {b} {a}",
            ],
            log);
    }

    /// <summary>
    /// One call is expected rather than two, because A has B as an event layer while B is given no
    /// event layer and no listener. The 0.5 overlap and the approach speed would give both a push
    /// and a correction if the pair were solid.
    /// </summary>
    [Fact]
    public void TriggerPair_RaisesEventsButMovesNothing()
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetTrigger("B").AddEventLayer("B");
        var entered = 0;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) => entered++);
        var a = w.Circle(0f, 0f, 1f, layer: 0);
        var b = w.Circle(1.5f, 0f, 1f, layer: 1);
        w.RigBody(a).Velocity = new Float2(1f, 0f);

        Resolve(w, 0.1f);

        Assert.Equal(1, entered);
        Assert.Equal(new Float2(0f, 0f), w.Transform(a).position);
        Assert.Equal(new Float2(1.5f, 0f), w.Transform(b).position);
        Assert.Equal(Float2.zero, w.RigBody(a).Inertia);
    }

    /// <summary>
    /// The circle's start is shifted by the same offsetX as the rectangle's shape, so both rows
    /// have the same relative geometry and differ only in whether the offset is zero. That selects
    /// a different circle against rectangle test, and the expected results differ with it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.5f, true)]
    public void CircleAgainstRect_IsPushedOnlyWhenTheRectHasAnOffset(float offsetX, bool pushed)
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var normals = new List<Float2>();
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int e1, int _, string _, ref CollisionHelper.ContactInfo info) =>
        {
            // Both sides of the pair call this listener. Keeping the first call gives the normal
            // as reported for the rectangle, and Assert.Single below then proves that the contact
            // was reported even in the row where nothing is pushed.
            if (normals.Count == 0)
            {
                normals.Add(info.Normal);
            }
        });

        // The rectangle is A: its entry sorts first on x.
        var rect = w.Body(ColliderType.Rect, new Float2(-0.5f, 0f), new Float2(1f, 1f), offset: new Float2(offsetX, 0f));
        var circle = w.Circle(0.5f + offsetX, 0f, 0.6f);
        w.FindPairs();
        Assert.Equal([(rect, circle)], w.Pairs());

        FrameTime.Advance(0.1f);
        w.System.ResloveCollisions(w.World);

        Assert.Single(normals);
        Assert.Equal(pushed, w.Transform(circle).position != new Float2(0.5f + offsetX, 0f));
        if (pushed)
        {
            // From the rectangle towards the circle.
            Assert.True(normals[0].x > 0.99f, $"normal {normals[0]}");
            Assert.True(w.Transform(circle).position.x > 0.5f + offsetX);
        }
    }

    /// <summary>
    /// Mass 0 means an inverse mass of 0, so the sum is 1 instead of 2 and the ball takes the whole
    /// correction: 0.5 / 1 * 0.5 = 0.25, from 1.5 to 1.75. The wall's share is multiplied by 0.
    /// </summary>
    [Fact]
    public void StaticBody_StandsFirm_AndOnlyTheDynamicOneMoves()
    {
        using var w = new PhysicsWorld();
        var wall = w.Circle(0f, 0f, 1f, mass: 0f);
        var ball = w.Circle(1.5f, 0f, 1f);
        Resolve(w, 0.1f);
        Assert.Equal(Float2.zero, w.Transform(wall).position);
        Assert.Equal(1.75f, w.Transform(ball).position.x, 6);
    }

    /// <summary>
    /// The contact is passed by reference and read again after the listeners, so their edits count.
    /// Zero penetration removes the correction but leaves the impulse, hence inertia -0.05. A zero
    /// normal removes both, since impulse and correction are multiples of the normal.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ListenerChangingTheContact_CancelsTheCorrectionOrTheWholeResponse(bool zeroPenetration, bool zeroNormal)
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo info) =>
        {
            if (zeroPenetration)
            {
                info.Penetration = 0f;
            }

            if (zeroNormal)
            {
                info.Normal = Float2.zero;
            }
        });
        var (a, b) = WorkedPair(w);

        Resolve(w, 0.1f);

        Assert.Equal(0f, w.Transform(a).position.x);
        Assert.Equal(1.5f, w.Transform(b).position.x);
        Assert.Equal(zeroNormal ? 0f : -0.05f, w.RigBody(a).Inertia.x, 6);
    }

    /// <summary>
    /// Two masses of 0 give 0 + 0, and masses 2 and -2 give 0.5 - 0.5; both sums are 0, and the
    /// response would divide by it. The two enter calls, one for each side, show that events do not
    /// depend on that sum.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, -2f)]
    public void PairWhoseInverseMassesCancel_GetsItsEventsButNoResponse(float massA, float massB)
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var entered = 0;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) => entered++);
        var (a, b) = WorkedPair(w);
        w.FindPairs();

        // Masses changed after registration: the entries still count both as dynamic.
        w.RigBody(a).Mass = massA;
        w.RigBody(b).Mass = massB;
        Resolve(w, 0.1f);

        Assert.Equal(2, entered);
        Assert.Equal(new Float2(0f, 0f), w.Transform(a).position);
        Assert.Equal(new Float2(1.5f, 0f), w.Transform(b).position);
        Assert.Equal(Float2.zero, w.RigBody(a).Inertia);
        Assert.Equal(Float2.zero, w.RigBody(b).Inertia);
    }

    /// <summary>
    /// The listener breaks the first two pairs in different ways: one entity is deleted whole, the
    /// other loses its rigid body but keeps its transform, which can therefore still be checked.
    /// The third pair overlaps by 0.2, so each of its bodies moves by 0.2 / 2 * 0.5 = 0.05. The
    /// deleted entity has no position left to assert.
    /// </summary>
    [Fact]
    public void ListenerDeletingOrStrippingABody_LeavesThatPairWithoutResponse_AndTheOthersUntouched()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var deleted = w.Circle(0f, 0f, 0.5f);
        var partner = w.Circle(0.8f, 0f, 0.5f);
        var stripped = w.Circle(10f, 0f, 0.5f);
        var partner2 = w.Circle(10.8f, 0f, 0.5f);
        var normal = w.Circle(20f, 0f, 0.5f);
        var normal2 = w.Circle(20.8f, 0f, 0.5f);
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int e1, int _, string _, ref CollisionHelper.ContactInfo _) =>
        {
            if (e1 == deleted)
            {
                w.World.DelEntity(deleted);
            }
            else if (e1 == stripped)
            {
                w.Bodies.Del(stripped);
            }
        });

        Resolve(w, 0.1f);

        Assert.Equal(0.8f, w.Transform(partner).position.x);
        Assert.Equal(10f, w.Transform(stripped).position.x);
        Assert.Equal(10.8f, w.Transform(partner2).position.x);
        Assert.Equal(19.95f, w.Transform(normal).position.x, 5);
        Assert.Equal(20.85f, w.Transform(normal2).position.x, 5);
    }

    /// <summary>
    /// The results are those of an undisturbed WorkedPair. A reference into a component pool taken
    /// before the listener ran would point at the old storage once the pool has grown, and the push
    /// written through it would be lost.
    /// </summary>
    [Fact]
    public void ListenerThatMovesComponentStorage_StillSeesThePushLandOnTheBodies()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var (a, b) = WorkedPair(w);
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) =>
        {
            // Enough new transforms and bodies to make both pools grow their storage.
            for (var i = 0; i < 2000; i++)
            {
                var e = w.World.NewEntity();
                w.Transforms.Add(e);
                w.Bodies.Add(e);
            }
        });

        Resolve(w, 0.1f);

        Assert.Equal(-0.125f, w.Transform(a).position.x, 6);
        Assert.Equal(1.625f, w.Transform(b).position.x, 6);
        Assert.Equal(-0.05f, w.RigBody(a).Inertia.x, 6);
    }

    /// <summary>
    /// The listener runs for (a, b) on layer A, while (c, d) on layer B has no event layer and so
    /// makes no call of its own. Its push has to reach the grown pools all the same. It is the same
    /// worked pair moved to x = 10, giving 9.875 and 11.625.
    /// </summary>
    [Fact]
    public void ListenerThatMovesComponentStorage_LeavesLaterPairsWithoutListenersPushedAsWell()
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetCollision("A").AddEventLayer("A");
        GameCollision.GetCollisionLayer("B").SetCollision("B");
        var (a, b) = WorkedPair(w);
        var c = w.Circle(10f, 0f, 1f, layer: 1);
        var d = w.Circle(11.5f, 0f, 1f, layer: 1);
        w.RigBody(c).Velocity = new Float2(1f, 0f);
        w.RigBody(c).Direction = new Float2(1f, 0f);
        var grown = false;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) =>
        {
            // Both sides of (a, b) call this, and the flag keeps the second call from adding
            // another 2000 entities. Colliders are added too, so that all three component pools
            // grow.
            for (var i = 0; i < 2000 && !grown; i++)
            {
                var e = w.World.NewEntity();
                w.Transforms.Add(e);
                w.Colliders.Add(e);
                w.Bodies.Add(e);
            }

            grown = true;
        });

        Resolve(w, 0.1f);

        Assert.True(grown);
        Assert.Equal(-0.125f, w.Transform(a).position.x, 6);
        Assert.Equal(9.875f, w.Transform(c).position.x, 6);
        Assert.Equal(11.625f, w.Transform(d).position.x, 6);
        Assert.Equal(-0.05f, w.RigBody(c).Inertia.x, 6);
    }

    /// <summary>
    /// The collider goes after the pair was found, so resolving meets a pair with a missing
    /// component. The steps are written out because Resolve would search for pairs again after the
    /// deletion.
    /// </summary>
    [Fact]
    public void PairWhoseBodyLostItsCollider_IsSkippedWithoutEvents()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var entered = 0;
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int _, int _, string _, ref CollisionHelper.ContactInfo _) => entered++);
        var (a, _) = WorkedPair(w);
        w.FindPairs();
        w.Colliders.Del(a);
        FrameTime.Advance(0.1f);
        w.System.ResloveCollisions(w.World);
        Assert.Equal(0, entered);
    }

    /// <summary>
    /// The type is changed after FindPairs, so the pair is already listed when the value 7, which
    /// matches neither shape, is met. The step must throw instead of passing over the pair.
    /// </summary>
    [Fact]
    public void UnknownColliderType_FailsTheStep()
    {
        using var w = new PhysicsWorld();
        var (a, _) = WorkedPair(w);
        w.FindPairs();
        w.Colliders.Get(a).ColliderType = (ColliderType)7;
        Assert.Throws<InvalidOperationException>(() => w.System.ResloveCollisions(w.World));
    }
}
