/*
 * Checks what ResloveCollisions leaves on the components when pairs share bodies, when a listener
 * runs between two pairs, and when a pair fails the step. The scenes are laid out along x so that
 * the pair order is known; most tests assert that order with Pairs before they advance the time
 * and resolve, since their expectations depend on which pair comes first. The crowd test has no
 * hand-made numbers: it compares the system with Reference, a plain loop over dictionary copies
 * that uses CircleRect for mixed shapes. Unit circles 1.5 apart with approach speed 1 give the
 * recurring 0.125 correction and 0.05 inertia.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Tests.Physics;

/// <summary>
/// Resolution works on copies of the bodies: what the pairs before a listener changed must reach the components
/// before it runs, what it changes must reach the pairs after it, and a body met by many pairs must carry each
/// pair's push to the next.
/// </summary>
public sealed class ContactBodiesTests
{
    /// <summary>
    /// What the listener does to the shared body between its two pairs; each value has its own row
    /// of expected results.
    /// </summary>
    public enum Change
    {
        None,
        Moved,
        NewVelocity,
        MadeStatic,
        ColliderRemoved,
        BodyRemoved,
        Destroyed,
    }

    /// <summary>
    /// Layer A reports only against B, so (a, b) runs silently and (b, c) makes the single call,
    /// for b's side. After the first push b stands at 1.625 and c at 2.9, a distance of 1.275, so
    /// they still touch and the listener is reached.
    /// </summary>
    [Fact]
    public void Listener_SeesThePositionAndInertiaThatAnEarlierPairOfTheFrameGaveABody()
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetCollision("A").SetCollision("B").AddEventLayer("B");
        var a = w.Circle(0f, 0f, 1f);
        var b = w.Circle(1.5f, 0f, 1f);
        var c = w.Circle(2.9f, 0f, 1f, layer: 1);
        w.RigBody(a).Velocity = new Float2(1f, 0f);
        w.RigBody(a).Direction = new Float2(1f, 0f);
        var seen = new List<(Float2 Position, Float2 Inertia)>();
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int e1, int _, string _, ref CollisionHelper.ContactInfo _) =>
            seen.Add((w.Transform(e1).position, w.RigBody(e1).Inertia)));

        w.FindPairs();
        Assert.Equal([(a, b), (b, c)], w.Pairs());
        FrameTime.Advance(0.1f);
        w.System.ResloveCollisions(w.World);

        // (a, b) pushed b to 1.625 with inertia 0.05 before (b, c) called the listener.
        var (position, inertia) = Assert.Single(seen);
        Assert.Equal(1.625f, position.x, 6);
        Assert.Equal(0.05f, inertia.x, 6);
    }

    /// <summary>
    /// Moved puts y 8.5 away from z, so there is no contact. NewVelocity triples the speed and with
    /// it the inertia, while the correction depends on the overlap alone. MadeStatic leaves an
    /// inverse mass sum of 1, so z takes 0.1 and 0.25. Losing the collider, the body or the entity
    /// ends the pair without a response. NaN stands where y no longer exists and nothing is
    /// compared.
    /// </summary>
    [Theory]
    // what the listener does to y -> position of y, position of z, inertia of y, inertia of z
    [InlineData(Change.None, -0.125f, 1.625f, -0.05f, 0.05f)]
    [InlineData(Change.Moved, 10f, 1.5f, 0f, 0f)]
    [InlineData(Change.NewVelocity, -0.125f, 1.625f, -0.15f, 0.15f)]
    [InlineData(Change.MadeStatic, 0f, 1.75f, 0f, 0.1f)]
    [InlineData(Change.ColliderRemoved, 0f, 1.5f, 0f, 0f)]
    [InlineData(Change.BodyRemoved, 0f, 1.5f, 0f, 0f)]
    [InlineData(Change.Destroyed, float.NaN, 1.5f, float.NaN, 0f)]
    public void ListenerChangingABody_IsSeenByTheLaterPairsOfTheSameFrame(Change change, float yAt, float zAt, float yInertia, float zInertia)
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetCollision("A").SetTrigger("B").AddEventLayer("B");

        // x only triggers with y, which then meets z: the listener runs between the two pairs.
        var x = w.Circle(-1.5f, 0f, 1f, layer: 1);
        var y = w.Circle(0f, 0f, 1f);
        var z = w.Circle(1.5f, 0f, 1f);
        w.RigBody(y).Velocity = new Float2(1f, 0f);
        w.RigBody(y).Direction = new Float2(1f, 0f);
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int e1, int _, string _, ref CollisionHelper.ContactInfo _) =>
        {
            if (e1 != y)
            {
                return;
            }

            switch (change)
            {
                case Change.Moved: w.Transform(y).position = new Float2(10f, 0f); break;
                case Change.NewVelocity: w.RigBody(y).Velocity = new Float2(3f, 0f); break;
                case Change.MadeStatic: w.RigBody(y).Mass = 0f; break;
                case Change.ColliderRemoved: w.Colliders.Del(y); break;
                case Change.BodyRemoved: w.Bodies.Del(y); break;
                case Change.Destroyed: w.World.DelEntity(y); break;
            }
        });

        w.FindPairs();
        Assert.Equal([(x, y), (y, z)], w.Pairs());
        FrameTime.Advance(0.1f);
        w.System.ResloveCollisions(w.World);

        // A destroyed y has no transform to read, so the check is left out for that row alone.
        if (change != Change.Destroyed)
        {
            Assert.Equal(yAt, w.Transform(y).position.x, 6);
        }

        // This covers both the removed body and the destroyed entity: in either case there is no
        // inertia to compare.
        if (w.Bodies.Has(y))
        {
            Assert.Equal(yInertia, w.RigBody(y).Inertia.x, 6);
        }

        Assert.Equal(zAt, w.Transform(z).position.x, 6);
        Assert.Equal(zInertia, w.RigBody(z).Inertia.x, 6);
        // The trigger contact with y must not move x, whatever the listener did.
        Assert.Equal(-1.5f, w.Transform(x).position.x);
    }

    /// <summary>
    /// The answer to whether A reports against A is needed before and after the listener changes
    /// it. If the answer found for (v, u) were kept for the whole frame, (y, z) would be reported
    /// by the old rule and one of the two rows would fail.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ListenerChangingWhichLayersReport_IsObeyedByTheLaterPairsOfTheSameFrame(bool addsEvents)
    {
        using var w = new PhysicsWorld(["A", "B"]);
        var a = GameCollision.GetCollisionLayer("A").SetCollision("A").SetTrigger("B").AddEventLayer("B");
        if (!addsEvents)
        {
            a.AddEventLayer("A");
        }

        // (v, u) asks about A with A first; (x, y) calls the listener, which changes that answer for (y, z).
        var v = w.Circle(-20f, 0f, 1f);
        var u = w.Circle(-18.5f, 0f, 1f);
        var x = w.Circle(-1.5f, 0f, 1f, layer: 1);
        var y = w.Circle(0f, 0f, 1f);
        var z = w.Circle(1.5f, 0f, 1f);
        w.RigBody(y).Velocity = new Float2(1f, 0f);
        w.RigBody(y).Direction = new Float2(1f, 0f);
        var met = new List<(int, int)>();
        a.AddEnterEventListener((int e1, int e2, string _, ref CollisionHelper.ContactInfo _) =>
        {
            met.Add((e1, e2));
            // Only the call for y against x makes the change, which places it between the first
            // and the last pair.
            if (e1 == y && e2 == x)
            {
                if (addsEvents)
                {
                    a.AddEventLayer("A");
                }
                else
                {
                    a.RemoveEventLayer("A");
                }
            }
        });

        w.FindPairs();
        Assert.Equal([(v, u), (x, y), (y, z)], w.Pairs());
        FrameTime.Advance(0.1f);
        w.System.ResloveCollisions(w.World);

        Assert.Equal(!addsEvents, met.Contains((v, u)));
        Assert.Contains((y, x), met);
        Assert.Equal(addsEvents, met.Contains((y, z)));

        // Reporting or not, (y, z) still collides.
        Assert.Equal(-0.125f, w.Transform(y).position.x, 6);
        Assert.Equal(1.625f, w.Transform(z).position.x, 6);
    }

    /// <summary>
    /// The exception comes from the second pair, after the first one has been resolved. Its results
    /// must not be lost with the step: a and b end where a successful step would have put them.
    /// </summary>
    [Fact]
    public void PairThatFailsTheStep_LeavesThePushesOfThePairsBeforeItOnTheComponents()
    {
        using var w = new PhysicsWorld();
        var a = w.Circle(0f, 0f, 1f);
        var b = w.Circle(1.5f, 0f, 1f);
        w.RigBody(a).Velocity = new Float2(1f, 0f);
        w.RigBody(a).Direction = new Float2(1f, 0f);
        var c = w.Circle(10f, 0f, 1f);
        var d = w.Circle(11.5f, 0f, 1f);
        w.FindPairs();
        Assert.Equal([(a, b), (c, d)], w.Pairs());
        w.Colliders.Get(d).ColliderType = (ColliderType)7;
        FrameTime.Advance(0.1f);

        Assert.Throws<InvalidOperationException>(() => w.System.ResloveCollisions(w.World));

        Assert.Equal(-0.125f, w.Transform(a).position.x, 6);
        Assert.Equal(1.625f, w.Transform(b).position.x, 6);
        Assert.Equal(0.05f, w.RigBody(b).Inertia.x, 6);
    }

    /// <summary>
    /// The rows vary the worker count, the crowd and whether listeners interrupt the pairs. None of
    /// these may alter a single result, so the comparison at the end has no tolerance.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(8, 2, false)]
    [InlineData(1, 3, false)]
    [InlineData(1, 4, true)]
    [InlineData(8, 5, true)]
    public void CrowdWhoseBodiesMeetManyPairsInARow_EndsBitForBit_WhereTheRulesAppliedPairByPairOnTheComponentsPutIt(int workers, int seed, bool listened)
    {
        using var w = new PhysicsWorld(["A", "B"], settings: PhysicsWorkers.Settings(workers));
        GameCollision.GetCollisionLayer("A").SetCollision("A").SetCollision("B");

        // Listened pairs all through the crowd: each one writes every record back, and the listener's run has the
        // records read again, in the middle of the pairs; a listener that changes nothing must change no answer.
        var heard = new List<(int, int)>();
        if (listened)
        {
            GameCollision.GetCollisionLayer("B").AddEventLayer("A")
                .AddEnterEventListener((int e1, int e2, string _, ref CollisionHelper.ContactInfo _) => heard.Add((e1, e2)));
        }

        PhysicsWorkers.SplitFinely(w.System);
        // The seed fixes the crowd, but so does the order of the draws: adding, removing or moving
        // a call to random gives another crowd for the same seed. Bodies with i divisible by 17
        // are static and skip the draw for the mass.
        var random = new Random(seed);
        var bodies = new List<int>();
        for (var i = 0; i < 300; i++)
        {
            var at = new Float2((float)(random.NextDouble() * 8 - 4), (float)(random.NextDouble() * 8 - 4));
            var size = new Float2(0.2f + (float)random.NextDouble() * 0.4f, 0.2f + (float)random.NextDouble() * 0.4f);

            // Mostly circles, some turned or shifted off the entity's position; a few rectangles.
            var type = i % 10 == 0 ? ColliderType.Rect : ColliderType.Circle;
            var offset = i % 3 == 0 ? new Float2(0.1f, -0.05f) : default;
            var e = w.Body(
                type, at, size, layer: i % 7 == 0 ? 1 : 0, mass: i % 17 == 0 ? 0f : 0.5f + (float)random.NextDouble(), offset: offset, rotation: i % 4 == 0 ? 0.7f : 0f);
            ref var body = ref w.RigBody(e);
            body.Velocity = new Float2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            body.Direction = new Float2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f);
            body.CollisionLevel = random.Next(3) == 0 ? 1 : 0;
            bodies.Add(e);
        }

        w.FindPairs();
        var pairs = w.Pairs();
        // Guards the scene itself: without a body that meets at least 8 others, the test would no
        // longer show that a push is carried from pair to pair.
        Assert.Contains(bodies, e => pairs.Count(p => p.A == e || p.B == e) >= 8);
        // Must run before the step, because it copies the components as they are now and resolving
        // overwrites them.
        var expected = Reference(w, bodies, pairs, 0.1f);

        FrameTime.Advance(0.1f);
        w.System.ResloveCollisions(w.World);

        if (listened)
        {
            // Heard from both sides, and not only at the end of the pairs.
            Assert.True(heard.Count >= 20, $"{heard.Count} listener calls");
            // Only layer B listens, and its body can be either member of the pair, so both orders
            // are looked up. A first call within the first half leaves many pairs to be resolved
            // after the listener ran; with no call at all the index is -1 and the range check
            // fails.
            var firstHeard = pairs.FindIndex(p => heard.Contains((p.A, p.B)) || heard.Contains((p.B, p.A)));
            Assert.InRange(firstHeard, 0, pairs.Count / 2);
        }

        foreach (var e in bodies)
        {
            Assert.Equal(expected[e].Position, w.Transform(e).position);
            Assert.Equal(expected[e].Inertia, w.RigBody(e).Inertia);
        }
    }

    /// <summary>
    /// The rows cover a plain 3-4-5 vector, equal points, very small differences, values whose
    /// squares overflow to infinity, and inputs that are not finite.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(0f, 0f)]
    [InlineData(0f, 1e-45f)]
    [InlineData(1e-30f, -1e-30f)]
    [InlineData(3e38f, -3e38f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void PushDirection_HasTheBitsOfTheMathHelpers(float x, float y)
    {
        var from = new Float2(0.5f, -0.25f);
        var to = from + new Float2(x, y);
        var expected = MathHelper.Direction(to, from);
        var actual = GameSystems.Physic2D.Physic2DSystem.Direction(to, from);
        // Comparing bits also tells 0 from -0 and one NaN from another, which an ordinary float
        // comparison would treat as equal.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.x), BitConverter.SingleToInt32Bits(actual.x));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.y), BitConverter.SingleToInt32Bits(actual.y));
    }

    // The pair loop as the rules state it, on copies of the components, one pair after the other.
    private static Dictionary<int, (Float2 Position, Float2 Inertia)> Reference(PhysicsWorld w, List<int> bodies, List<(int A, int B)> pairs, float dt)
    {
        // The dictionaries hold copies, so the loop below leaves the world untouched and the
        // system still starts from the same state.
        var transforms = bodies.ToDictionary(e => e, e => w.Transform(e));
        var colliders = bodies.ToDictionary(e => e, e => w.Colliders.Get(e));
        var rigs = bodies.ToDictionary(e => e, e => w.RigBody(e));

        foreach (var (a, b) in pairs)
        {
            var ta = transforms[a];
            var tb = transforms[b];
            var contact = default(CollisionHelper.ContactInfo);
            var ca = colliders[a];
            var cb = colliders[b];
            if (ca.ColliderType == ColliderType.Circle && cb.ColliderType == ColliderType.Circle)
            {
                CollisionHelper.OnCircleCircleCollision(ca, ta, cb, tb, ref contact);
            }
            else if (ca.ColliderType == ColliderType.Rect && cb.ColliderType == ColliderType.Rect)
            {
                CollisionHelper.OnRectRectCollision(ca, ta, cb, tb, ref contact);
            }
            else if (ca.ColliderType == ColliderType.Circle)
            {
                CircleRect(ca, ta, cb, tb, ref contact);
            }
            else
            {
                CircleRect(cb, tb, ca, ta, ref contact);
                // The helper was called with the circle first, but here the circle is B. Turning
                // the normal round makes it point from A to B, as the formulas below expect.
                contact.Normal = -contact.Normal;
            }

            if (!contact.Hit)
            {
                continue;
            }

            var ra = rigs[a];
            var rb = rigs[b];
            var invSum = ra.InvMass + rb.InvMass;
            // Two static bodies sum to 0 and are skipped before the divisions. Written as a
            // negated comparison, it also skips a sum that is NaN.
            if (!(MathF.Abs(invSum) > MathHelper.EPSILON))
            {
                continue;
            }

            // The higher level gets weight 0 and stands firm; equal levels both move. invSum keeps
            // both inverse masses, so the lower body's share does not grow.
            var wa = ra.CollisionLevel > rb.CollisionLevel ? 0f : ra.InvMass;
            var wb = rb.CollisionLevel > ra.CollisionLevel ? 0f : rb.InvMass;
            var n = contact.Normal;
            var rv = rb.Velocity - ra.Velocity;
            // Uses Velocity, which the loop never changes, so earlier pairs influence later ones
            // through position and not through the inertia they added. The grouping of these
            // products matters: another order can round differently and break the exact
            // comparison.
            var j = -(rv.x * n.x + rv.y * n.y) / invSum;
            var push = n * j * dt;
            ra.Inertia -= push * wa;
            rb.Inertia += push * wb;
            var d = MathHelper.Direction(tb.position, ta.position);
            var correction = n * (contact.Penetration / invSum) * 0.5f;
            // A steps back unless it faces away from B, and B is the mirror case below. A zero
            // Direction gives a product of 0 and passes both tests, so a body without a direction
            // is corrected. Both tests use d from before either position changes.
            if (d.x * ra.Direction.x + d.y * ra.Direction.y >= 0f)
            {
                ta.position -= correction * wa;
            }

            if (d.x * rb.Direction.x + d.y * rb.Direction.y <= 0f)
            {
                tb.position += correction * wb;
            }

            rigs[a] = ra;
            rigs[b] = rb;
            transforms[a] = ta;
            transforms[b] = tb;
        }

        return transforms.Keys.ToDictionary(e => e, e => (transforms[e].position, rigs[e].Inertia));
    }

    /// <summary>
    /// Fills contact for the circle as first body, so a caller whose circle is second has to negate
    /// the normal. The rectangle's offset picks the helper by an exact test against zero, and one
    /// non-zero component is enough; the circle's offset plays no part in the choice.
    /// </summary>
    private static void CircleRect(in ColliderComponent circle, in TransformComponent tc, in ColliderComponent rect, in TransformComponent tr, ref CollisionHelper.ContactInfo contact)
    {
        if (rect.Offset.x != 0f || rect.Offset.y != 0f)
        {
            CollisionHelper.OnCircleRectCollisionOffset(circle, tc, rect, tr, ref contact);
        }
        else
        {
            CollisionHelper.OnCircleRectCollision(circle, tc, rect, tr, ref contact);
        }
    }
}
