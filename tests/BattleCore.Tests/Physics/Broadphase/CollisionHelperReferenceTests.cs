/*
 * Compares three collision routines with an independent physics library over thousands of random
 * placements. Each test draws two colliders, works out their separation in double precision, skips
 * cases too close to touching, then runs our routine and the library on the same geometry and
 * requires the same verdict. Because the two sides turn shapes in opposite senses, each test
 * converts angles and offsets before building the library's transforms. The expected geometry is
 * computed here by small helpers and not taken from the code under test. A final check on the
 * counts makes sure hits and misses were both well represented.
 */
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using static BattleCore.Tests.Fixtures.Shapes;
using AetherVector = nkast.Aether.Physics2D.Common.Vector2;

namespace BattleCore.Tests.Physics.Broadphase;

/// <summary>
/// Hit or miss of our circle tests against Aether.Physics2D on seeded random configurations. Aether pads
/// polygons with a skin of 0.01 and counts touching circles as a hit, so configurations within 0.02 of
/// touching are left out. Aether turns counterclockwise for a positive angle; our offsets turn clockwise.
/// </summary>
public class CollisionHelperReferenceTests
{
    private const int Configurations = 20_000;
    private const double Band = 0.02;

    [Fact]
    public void CircleCircle_AgreesWithAether_HitsAndNormalSense()
    {
        // The fixed seed repeats the same configurations on every run, so the number in a failure
        // message identifies one case. Adding, removing or reordering a draw changes all the cases
        // after it.
        var random = new Random(20240601);
        var compared = 0;
        var hits = 0;
        for (var n = 0; n < Configurations; n++)
        {
            var ra = Range(random, 0.05, 1.5);
            var rb = Range(random, 0.05, 1.5);
            // MaybeOffset returns x and hands y out through the out variable. Arguments are
            // evaluated left to right, so oax is set before it is passed on.
            var ca = Circle(ra, MaybeOffset(random, out var oax), oax);
            var cb = Circle(rb, MaybeOffset(random, out var obx), obx);
            var ta = At(Range(random, -2, 2), Range(random, -2, 2), MaybeAngle(random), random.Next(2) == 0);
            var tb = At(Range(random, -2, 2), Range(random, -2, 2), MaybeAngle(random), random.Next(2) == 0);

            // The expected centres ignore isFlipX although it is drawn at random, so the test also
            // shows that flipping does not affect circle against circle.
            var (ax, ay) = CentreTurnedClockwise(ta, ca.Offset);
            var (bx, by) = CentreTurnedClockwise(tb, cb.Offset);
            var distance = Math.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
            if (Math.Abs(distance - (ra + rb)) < Band)
            {
                continue;
            }

            // A fresh value for each case starts with Hit false, so no result can carry over from
            // the previous one.
            var contact = default(CollisionHelper.ContactInfo);
            CollisionHelper.OnCircleCircleCollision(ca, ta, cb, tb, ref contact);

            // The library gets the raw offset as the circle's local position and turns it itself.
            // Negating the rotation in the transform makes its counterclockwise turn match our
            // clockwise one.
            var shapeA = new CircleShape(ra, 1) { Position = new AetherVector(ca.Offset.x, ca.Offset.y) };
            var shapeB = new CircleShape(rb, 1) { Position = new AetherVector(cb.Offset.x, cb.Offset.y) };
            var xfA = new Transform(new AetherVector(ta.position.x, ta.position.y), -ta.rotation);
            var xfB = new Transform(new AetherVector(tb.position.x, tb.position.y), -tb.rotation);
            var manifold = new Manifold();
            Collision.CollideCircles(ref manifold, shapeA, ref xfA, shapeB, ref xfB);
            var theirs = manifold.PointCount > 0;

            Assert.True(contact.Hit == theirs, Describe(n, contact.Hit, theirs, ta, ca, tb, cb));
            compared++;
            if (theirs)
            {
                hits++;
                ContactSolver.WorldManifold.Initialize(ref manifold, ref xfA, ra, ref xfB, rb, out var normal, out _);
                // A positive dot product means both normals point the same general way. Their
                // exact components are not compared.
                Assert.True(contact.Normal.x * normal.X + contact.Normal.y * normal.Y > 0, Describe(n, contact.Hit, theirs, ta, ca, tb, cb));
            }
        }

        AssertWellSpread(compared, hits);
    }

    [Fact]
    public void CircleRectOffset_AgreesWithAether_OnRotatedOffsetRectangles()
    {
        var random = new Random(7331);
        var compared = 0;
        var hits = 0;
        for (var n = 0; n < Configurations; n++)
        {
            var (ca, ta, cb, tb) = RandomCircleAndRect(random);
            var r = ca.Size.x;
            // A flipped rectangle turns the other way, so the sign of its angle changes. The
            // circle's own rotation is used unflipped.
            var angle = tb.isFlipX ? -tb.rotation : tb.rotation;

            // The routine's own geometry: the centre offset turns clockwise by the flip-corrected angle, the
            // corners counterclockwise by it.
            var (cx, cy) = CentreTurnedClockwise(ta, ca.Offset);
            // With no rotation the offset is simply added, which avoids any rounding from sine and
            // cosine.
            var (kx, ky) = tb.rotation == 0
                ? (tb.position.x + (double)cb.Offset.x, tb.position.y + (double)cb.Offset.y)
                : TurnedClockwise(tb.position, cb.Offset, angle);
            // The distance from the circle's centre to the rectangle, less the radius: negative
            // means overlap and positive means a gap.
            var gap = DistanceToRect(cx, cy, kx, ky, angle, cb.Size) - r;
            if (Math.Abs(gap) < Band)
            {
                continue;
            }

            var contact = default(CollisionHelper.ContactInfo);
            CollisionHelper.OnCircleRectCollisionOffset(ca, ta, cb, tb, ref contact);

            // CreateRectangle takes half extents, the same convention as Size, so no factor of two
            // is needed.
            var polygon = new PolygonShape(PolygonTools.CreateRectangle(cb.Size.x, cb.Size.y), 1);
            var circle = new CircleShape(r, 1) { Position = new AetherVector(ca.Offset.x, ca.Offset.y) };
            // The offset goes into the transform's position, already turned, and not into the
            // polygon. A single library transform would turn centre and corners the same way,
            // while here they turn in opposite senses.
            var xfRect = new Transform(new AetherVector((float)kx, (float)ky), angle);
            var xfCircle = new Transform(new AetherVector(ta.position.x, ta.position.y), -ta.rotation);
            var manifold = new Manifold();
            Collision.CollidePolygonAndCircle(ref manifold, polygon, ref xfRect, circle, ref xfCircle);
            var theirs = manifold.PointCount > 0;

            Assert.True(contact.Hit == theirs, Describe(n, contact.Hit, theirs, ta, ca, tb, cb));
            compared++;
            if (theirs)
            {
                hits++;

                // Aether's normal runs from the rectangle to the circle, ours from the circle to the rectangle.
                ContactSolver.WorldManifold.Initialize(ref manifold, ref xfRect, polygon.Radius, ref xfCircle, r, out var normal, out _);
                Assert.True(contact.Normal.x * normal.X + contact.Normal.y * normal.Y < 0, Describe(n, contact.Hit, theirs, ta, ca, tb, cb));
            }
        }

        AssertWellSpread(compared, hits);
    }

    [Fact]
    public void CircleRect_AgreesWithAether_RectangleTurnedClockwiseOffsetsUnturned()
    {
        var random = new Random(4242);
        var compared = 0;
        var hits = 0;
        for (var n = 0; n < Configurations; n++)
        {
            var (ca, ta, cb, tb) = RandomCircleAndRect(random);
            var r = ca.Size.x;
            // This routine adds both offsets as they are, without turning them, and the flip flags
            // play no part in the expected geometry. The casts make the sums in double precision.
            double cx = ta.position.x + (double)ca.Offset.x, cy = ta.position.y + (double)ca.Offset.y;
            double kx = tb.position.x + (double)cb.Offset.x, ky = tb.position.y + (double)cb.Offset.y;
            // The negative angle is needed because DistanceToRect turns counterclockwise and this
            // rectangle turns clockwise.
            var gap = DistanceToRect(cx, cy, kx, ky, -tb.rotation, cb.Size) - r;
            if (Math.Abs(gap) < Band)
            {
                continue;
            }

            var contact = default(CollisionHelper.ContactInfo);
            CollisionHelper.OnCircleRectCollision(ca, ta, cb, tb, ref contact);

            var polygon = new PolygonShape(PolygonTools.CreateRectangle(cb.Size.x, cb.Size.y), 1);
            var circle = new CircleShape(r, 1);
            var xfRect = new Transform(new AetherVector((float)kx, (float)ky), -tb.rotation);
            // The centre already includes the offset, so the transform has angle 0 and the circle
            // shape carries no position of its own.
            var xfCircle = new Transform(new AetherVector((float)cx, (float)cy), 0);
            var manifold = new Manifold();
            Collision.CollidePolygonAndCircle(ref manifold, polygon, ref xfRect, circle, ref xfCircle);
            var theirs = manifold.PointCount > 0;

            Assert.True(contact.Hit == theirs, Describe(n, contact.Hit, theirs, ta, ca, tb, cb));
            compared++;
            hits += theirs ? 1 : 0;
        }

        AssertWellSpread(compared, hits);
    }

    /// <summary>
    /// The rectangle stays within 1 of the origin on each axis and the circle within 3, before
    /// offsets. With sizes up to 2 and 1.5 this yields a mix of hits and misses.
    /// </summary>
    private static (ColliderComponent, TransformComponent, ColliderComponent, TransformComponent) RandomCircleAndRect(Random random)
    {
        var ca = Circle(Range(random, 0.05, 1.5), MaybeOffset(random, out var oy), oy);
        var ta = At(Range(random, -3, 3), Range(random, -3, 3), MaybeAngle(random), random.Next(2) == 0);
        var cb = Rect(Range(random, 0.05, 2), Range(random, 0.05, 2), MaybeOffset(random, out var oby), oby);
        var tb = At(Range(random, -1, 1), Range(random, -1, 1), MaybeAngle(random), random.Next(2) == 0);
        return (ca, ta, cb, tb);
    }

    // Most configurations carry an offset and a turn; some keep each at exactly 0, where the turn is skipped.
    private static float MaybeOffset(Random random, out float y)
    {
        // One call in four gives an offset of exactly (0, 0). Otherwise y is drawn before x.
        if (random.Next(4) == 0)
        {
            y = 0;
            return 0;
        }

        y = Range(random, -1, 1);
        return Range(random, -1, 1);
    }

    private static float MaybeAngle(Random random) => random.Next(5) == 0 ? 0 : Range(random, -MathF.PI, MathF.PI);

    /// <summary>
    /// NextDouble stays below 1, so values start at min and go up to about max; rounding to float
    /// comes last.
    /// </summary>
    private static float Range(Random random, double min, double max) => (float)(min + (max - min) * random.NextDouble());

    private static (double, double) CentreTurnedClockwise(TransformComponent t, Float2 offset) =>
        t.rotation == 0 ? (t.position.x + (double)offset.x, t.position.y + (double)offset.y) : TurnedClockwise(t.position, offset, t.rotation);

    /// <summary>
    /// A quarter turn takes (1, 0) to (cos, -sin) = (0, -1), added to the position. A negative
    /// angle turns the other way.
    /// </summary>
    private static (double, double) TurnedClockwise(Float2 position, Float2 v, double angle) =>
        (position.x + v.x * Math.Cos(angle) + v.y * Math.Sin(angle), position.y - v.x * Math.Sin(angle) + v.y * Math.Cos(angle));

    // Signed distance from a point to a rectangle of half extents h centred at k, turned counterclockwise by angle.
    private static double DistanceToRect(double px, double py, double kx, double ky, double angle, Float2 h)
    {
        // The difference is turned back by the angle into the rectangle's own axes, and the
        // absolute values fold it into one quadrant. lx and ly then tell how far the point lies
        // beyond each side.
        double dx = px - kx, dy = py - ky;
        double lx = Math.Abs(dx * Math.Cos(angle) + dy * Math.Sin(angle)) - h.x;
        double ly = Math.Abs(-dx * Math.Sin(angle) + dy * Math.Cos(angle)) - h.y;
        // Inside, the side with the larger, less negative value is the nearest: for h = (2, 1) and
        // a local point (1.5, 0) the values are -0.5 and -1, so the result is -0.5.
        if (lx <= 0 && ly <= 0)
        {
            return Math.Max(lx, ly);
        }

        // Outside, only the axes that are exceeded count: for h = (2, 1), a local point (5, 5)
        // gives 3 and 4, so a distance of 5, while (5, 0.5) gives 3.
        return Math.Sqrt(Math.Max(lx, 0) * Math.Max(lx, 0) + Math.Max(ly, 0) * Math.Max(ly, 0));
    }

    /// <summary>
    /// Guards against a test that passes because it compared too little. At least half of the
    /// 20,000 cases must remain after skipping, and hits must make up between a fifth and four
    /// fifths of them: with 10,000 compared, 2,000 to 8,000.
    /// </summary>
    private static void AssertWellSpread(int compared, int hits)
    {
        Assert.True(compared >= 10_000, $"only {compared} configurations outside the touching band");
        Assert.InRange(hits, compared / 5, compared * 4 / 5);
    }

    /// <summary>
    /// Gives both verdicts and all the inputs of a case, enough to rebuild it by hand. The callers
    /// pass the result as an argument, so the text is built for every compared case and not just on
    /// failure.
    /// </summary>
    private static string Describe(int n, bool ours, bool theirs, TransformComponent ta, ColliderComponent ca, TransformComponent tb, ColliderComponent cb) =>
        $"configuration {n}: ours {ours}, Aether {theirs}; A at {ta.position} rot {ta.rotation} flip {ta.isFlipX} size {ca.Size} offset {ca.Offset}; " +
        $"B at {tb.position} rot {tb.rotation} flip {tb.isFlipX} size {cb.Size} offset {cb.Offset}";
}
