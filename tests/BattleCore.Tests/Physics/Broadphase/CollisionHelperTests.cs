/*
 * Pins down what the static CollisionHelper routines write for circle and rectangle contacts, for
 * ray walks over grid cells and for ray intersections. A test builds shapes, transforms and rays
 * with the Shapes fixture, passes a contact, a point or buffers by ref, and compares what comes
 * back, mostly after rounding. Several outputs start with junk values so that data left over on a
 * miss is noticed. The routines differ in turning direction, in flip handling and in whether
 * touching counts as a hit, so an expectation for one does not carry over to another.
 */
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;
using static BattleCore.Tests.Fixtures.Shapes;

namespace BattleCore.Tests.Physics.Broadphase;

public class CollisionHelperTests
{
    /// <summary>
    /// This is 45 degrees in radians, a quarter of pi and not a quarter turn. At this angle a thin
    /// bar lies on a diagonal, so the sign of the turn decides which of (1, 1) and (1, -1) it
    /// covers.
    /// </summary>
    private const float Quarter = MathF.PI / 4;

    /// <summary>
    /// Both radii are 1, so centres 1.5 apart overlap by 2 - 1.5 = 0.5, the normal points from the
    /// first circle to the second, and the hit point lies halfway at 0.75. A distance of exactly 2
    /// is a miss. Coincident centres have no direction, so the normal falls back to (1, 0) and the
    /// depth is 1, a single radius and not the sum.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, false, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1.5f, 0f, true, 0.5f, 1f, 0f, 0.75f, 0f)]
    [InlineData(0f, -1.5f, true, 0.5f, 0f, -1f, 0f, -0.75f)]
    [InlineData(0f, 0f, true, 1f, 1f, 0f, 0f, 0f)]
    public void CircleCircle_TouchingMisses_CoincidentUsesAsRadius(
        float bx, float by, bool hit, float penetration, float nx, float ny, float hx, float hy)
    {
        // The junk start matters for the miss row, which passes only if the routine resets the
        // flag, the depth and both vectors to zero.
        var contact = Stale();
        CollisionHelper.OnCircleCircleCollision(Circle(1), At(0, 0), Circle(1), At(bx, by), ref contact);
        Assert.Equal(hit, contact.Hit);
        Assert.Equal(penetration, contact.Penetration, 5);
        Assert.Equal(new Float2(nx, ny), Round(contact.Normal));
        Assert.Equal(new Float2(hx, hy), Round(contact.HitPoint));
    }

    [Fact]
    public void CircleCircle_OffsetsTurnClockwise_FlipIsIgnored()
    {
        // Offset (1, 0) turned a quarter turn clockwise lands at (0, -1).
        var contact = default(CollisionHelper.ContactInfo);
        // The centres end up at (0, -1) and (0, -1.5), 0.5 apart, which leaves 0.5 of the radius
        // sum 1 as depth. A counterclockwise turn, which a flip-corrected angle would give, puts
        // the first centre at (0, 1), 2.5 away and out of reach.
        CollisionHelper.OnCircleCircleCollision(Circle(0.5f, 1, 0), At(0, 0, MathF.PI / 2, flipX: true), Circle(0.5f), At(0, -1.5f), ref contact);
        Assert.True(contact.Hit);
        Assert.Equal(new Float2(0, -1), Round(contact.Normal));
        Assert.Equal(0.5f, contact.Penetration, 5);
    }

    /// <summary>
    /// Columns are circle centre, hit, depth, normal and hit point, for radius 0.5 against half
    /// extents of 1. The normal points from the circle towards the rectangle. At x = 1.25 the face
    /// is 0.25 away, so the depth is 0.25 and the hit point is 1.25 - 0.5 = 0.75. At (1.2, 1.2) the
    /// corner is about 0.283 away and becomes the hit point itself. At (1.36, 1.36) it is about
    /// 0.509 away, just past the radius.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, float, float, float> CircleRectCases => new()
    {
        // Centre inside: the deepest face decides, depth is the radius.
        { 0.75f, 0f, true, 0.5f, -1f, 0f, 0.25f, 0f },

        // Face region: depth is radius minus the face separation.
        { 1.25f, 0f, true, 0.25f, -1f, 0f, 0.75f, 0f },
        { 0f, -1.4f, true, 0.1f, 0f, 1f, 0f, -0.9f },

        // Corner region: the normal points at the corner, the depth stays the face one.
        { 1.2f, 1.2f, true, 0.3f, -0.70711f, -0.70711f, 1f, 1f },

        // Near a corner, outside both slabs, just beyond the radius.
        { 1.36f, 1.36f, false, 0f, 0f, 0f, 0f, 0f },
        { 1.6f, 0f, false, 0f, 0f, 0f, 0f, 0f },
    };

    /// <summary>
    /// The same rows feed both circle-rectangle routines. With no rotation they must agree on hit
    /// or miss, although they fill the contact differently.
    /// </summary>
    [Theory]
    [MemberData(nameof(CircleRectCases))]
    public void CircleRectOffset_FacesCornersAndInside(float cx, float cy, bool hit, float penetration, float nx, float ny, float hx, float hy)
    {
        var contact = Stale();
        CollisionHelper.OnCircleRectCollisionOffset(Circle(0.5f), At(cx, cy), Rect(1, 1), At(0, 0), ref contact);
        Assert.Equal(hit, contact.Hit);
        // On a miss this test asks nothing of the other fields of the offset routine's contact.
        if (hit)
        {
            Assert.Equal(penetration, contact.Penetration, 5);
            Assert.Equal(new Float2(nx, ny), Round(contact.Normal));
            Assert.Equal(new Float2(hx, hy), Round(contact.HitPoint));
        }

        // The plain routine reports no depth and no normal, even on a hit, and gives the circle's
        // centre as hit point. Code that needs a direction to push along has to use the offset
        // routine.
        var plain = Stale();
        CollisionHelper.OnCircleRectCollision(Circle(0.5f), At(cx, cy), Rect(1, 1), At(0, 0), ref plain);
        Assert.Equal(hit, plain.Hit);
        Assert.Equal(0f, plain.Penetration);
        Assert.Equal(default, plain.Normal);
        Assert.Equal(hit ? new Float2(cx, cy) : default, plain.HitPoint);
    }

    /// <summary>
    /// The bar has half extents 2 by 0.1 and the circle radius 0.3, so a centre may lie at most 0.4
    /// from the bar's axis. A point on the right diagonal is at distance 0, one on the other
    /// diagonal about 1.414 away, so a wrong sign of the angle swaps hit and miss. Flip negates the
    /// angle.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 1f, true)]
    [InlineData(false, 1f, -1f, false)]
    [InlineData(true, 1f, -1f, true)]
    [InlineData(true, 1f, 1f, false)]
    public void CircleRectOffset_TurnsTheRectangleCounterclockwiseByTheFlipCorrectedAngle(bool flip, float cx, float cy, bool hit)
    {
        // A thin bar turned an eighth counterclockwise lies along y = x; flipped, along y = -x.
        var contact = default(CollisionHelper.ContactInfo);
        CollisionHelper.OnCircleRectCollisionOffset(Circle(0.3f), At(cx, cy), Rect(2, 0.1f), At(0, 0, Quarter, flip), ref contact);
        Assert.Equal(hit, contact.Hit);
    }

    /// <summary>
    /// The turn here is opposite to that of the offset routine for the same unflipped transform:
    /// (1, -1) hits and (1, 1) misses. The last row repeats the first with flip set and expects the
    /// same answer. Swapping one routine for the other therefore changes the results for rotated
    /// rectangles.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, -1f, true)]
    [InlineData(false, 1f, 1f, false)]
    [InlineData(true, 1f, -1f, true)]
    public void CircleRect_TurnsTheRectangleClockwiseByTheStoredAngle_FlipIgnored(bool flip, float cx, float cy, bool hit)
    {
        var contact = default(CollisionHelper.ContactInfo);
        CollisionHelper.OnCircleRectCollision(Circle(0.3f), At(cx, cy), Rect(2, 0.1f), At(0, 0, Quarter, flip), ref contact);
        Assert.Equal(hit, contact.Hit);
    }

    /// <summary>
    /// The contact is reused from call to call, so the miss in the middle also shows that an
    /// earlier hit flag is cleared.
    /// </summary>
    [Fact]
    public void CircleRectOffset_RectangleOffsetTurnsClockwise_SkippedAtZeroRotation()
    {
        // Offset (1, 0) turned a quarter clockwise: the rectangle's centre is (0, -1).
        var contact = default(CollisionHelper.ContactInfo);
        // The circle sits exactly on the turned centre, which counts as inside, so the depth is
        // the full radius 0.1.
        CollisionHelper.OnCircleRectCollisionOffset(Circle(0.1f), At(0, -1), Rect(0.5f, 0.5f, 1, 0), At(0, 0, MathF.PI / 2), ref contact);
        Assert.True(contact.Hit);
        Assert.Equal(0.1f, contact.Penetration);
        // The same transform no longer covers (1, 0), the place of the unturned offset. With zero
        // rotation in the next call the rectangle's centre stays at (1, 0) and the hit returns.
        CollisionHelper.OnCircleRectCollisionOffset(Circle(0.1f), At(1, 0), Rect(0.5f, 0.5f, 1, 0), At(0, 0, MathF.PI / 2), ref contact);
        Assert.False(contact.Hit);
        CollisionHelper.OnCircleRectCollisionOffset(Circle(0.1f), At(1, 0), Rect(0.5f, 0.5f, 1, 0), At(0, 0), ref contact);
        Assert.True(contact.Hit);

        // The plain test never turns offsets.
        CollisionHelper.OnCircleRectCollision(Circle(0.1f), At(1, 0), Rect(0.5f, 0.5f, 1, 0), At(0, 0, MathF.PI / 2), ref contact);
        Assert.True(contact.Hit);
    }

    /// <summary>
    /// Half extents of 1 make boxes touch at distance 2, which counts as a hit of depth 0, unlike
    /// two touching circles. For (1.5, 0.5) the smaller overlap is 2 - 1.5 = 0.5 and the normal is
    /// the unit vector between centres, not a face normal. The hit point is the midpoint plus
    /// normal times depth: 0.75 + 0.94868 * 0.5 = 1.22434. Coincident centres give normal (1, 0)
    /// and depth 0, not 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, true, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(2.01f, 0f, false, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, true, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(1f, -1f, true, 1f, 0.70711f, -0.70711f, 1.20711f, -1.20711f)]
    [InlineData(1.5f, 0.5f, true, 0.5f, 0.94868f, 0.31623f, 1.22434f, 0.40811f)]
    public void RectRect_AxisAlignedBoxes_CentreToCentreNormal(float bx, float by, bool hit, float penetration, float nx, float ny, float hx, float hy)
    {
        // Expecting identical numbers for both angles, with opposite signs and a flip on one box,
        // shows that this routine treats the boxes as axis aligned whatever their transforms say.
        foreach (var rotation in new[] { 0f, 0.7f })
        {
            var contact = Stale();
            CollisionHelper.OnRectRectCollision(Rect(1, 1), At(0, 0, rotation, true), Rect(1, 1), At(bx, by, -rotation), ref contact);
            Assert.Equal(hit, contact.Hit);
            Assert.Equal(penetration, contact.Penetration, 5);
            Assert.Equal(new Float2(nx, ny), Round(contact.Normal));
            Assert.Equal(new Float2(hx, hy), Round(contact.HitPoint));
        }
    }

    /// <summary>
    /// The first box stays centred at (3, 0) despite its quarter turn, so the centres are 0.5 apart
    /// and the half widths sum to 1, leaving 0.5 of depth. A turned offset would put it 3 units up
    /// or down and miss.
    /// </summary>
    [Fact]
    public void RectRect_OffsetsAreAddedUnturned()
    {
        var contact = default(CollisionHelper.ContactInfo);
        CollisionHelper.OnRectRectCollision(Rect(0.5f, 0.5f, 3, 0), At(0, 0, MathF.PI / 2), Rect(0.5f, 0.5f), At(3.5f, 0), ref contact);
        Assert.True(contact.Hit);
        Assert.Equal(0.5f, contact.Penetration);
        Assert.Equal(new Float2(1, 0), contact.Normal);
    }

    /// <summary>
    /// Columns are ray source, ray target, cell ids in walking order, and points flattened as x, y
    /// pairs. There is one point more than cells: the source, the entry into each further cell, and
    /// the target. On the diagonal, crossing the corner (1, 1) takes two steps, first to cell (1,
    /// 0) and then to (1, 1), so that point appears twice.
    /// </summary>
    public static TheoryData<float, float, float, float, int[], float[]> Walks => new()
    {
        // Through cell corners the x step comes first.
        { 0.5f, 0.5f, 2.5f, 2.5f, new[] { Id(0, 0), Id(1, 0), Id(1, 1), Id(2, 1), Id(2, 2) }, new[] { 0.5f, 0.5f, 1, 1, 1, 1, 2, 2, 2, 2, 2.5f, 2.5f } },

        // Vertical: x never steps.
        { 0.5f, 0.25f, 0.5f, -1.5f, new[] { Id(0, 0), Id(0, -1), Id(0, -2) }, new[] { 0.5f, 0.25f, 0.5f, 0f, 0.5f, -1f, 0.5f, -1.5f } },

        // Zero length: one cell and two equal points.
        { 3.25f, -4.75f, 3.25f, -4.75f, new[] { Id(3, -5) }, new[] { 3.25f, -4.75f, 3.25f, -4.75f } },

        // Leftwards across the origin.
        { 0.5f, 0.5f, -1.5f, 0.5f, new[] { Id(0, 0), Id(-1, 0), Id(-2, 0) }, new[] { 0.5f, 0.5f, 0f, 0.5f, -1f, 0.5f, -1.5f, 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void RayTrace_ListsCrossedCellsWithEntryPoints(float sx, float sy, float tx, float ty, int[] ids, float[] points)
    {
        // The buffers are longer than any row needs. The length, not the array size, tells how
        // much was filled, and the Same checks show that the ref arrays are not replaced.
        var chunks = new int[16];
        var pts = new Float2[16];
        var keep = (chunks, pts);
        var length = 0;
        CollisionHelper.RayTrace(Ray(sx, sy, tx, ty), ref chunks, ref pts, ref length);
        Assert.Same(keep.chunks, chunks);
        Assert.Same(keep.pts, pts);
        // The length counts points, so a reader of the cell ids has to stop one entry earlier.
        Assert.Equal(ids.Length + 1, length);
        Assert.Equal(ids, chunks.AsSpan(0, ids.Length).ToArray());
        for (var i = 0; i < length; i++)
        {
            Assert.Equal(new Float2(points[2 * i], points[2 * i + 1]), Round(pts[i]));
        }
    }

    /// <summary>
    /// Coordinates round down and not towards zero: -3.5 belongs to cell -4. If the walk and the
    /// broadphase disagreed on this, a ray would look up the wrong cells on the negative side.
    /// </summary>
    [Fact]
    public void RayTrace_WalkCellIds_MatchTheBroadphaseIdsForOriginCentredBounds()
    {
        var chunks = new int[8];
        var pts = new Float2[8];
        var length = 0;
        CollisionHelper.RayTrace(Ray(-3.5f, 2.5f, -3.5f, 3.5f), ref chunks, ref pts, ref length);
        Assert.Equal(BroadphaseHelper.ChunkId(-4, 2), chunks[0]);
        Assert.Equal(BroadphaseHelper.ChunkId(-4, 3), chunks[1]);
    }

    [Fact]
    public void RayTrace_BufferTooShort_ThrowsAfterWritingWhatFits()
    {
        var chunks = new int[3];
        var pts = new Float2[3];
        var length = 0;
        // The ray crosses six cells and so needs seven points, but three fit. The length already
        // reads 7 when the exception arrives, so after a failure it can exceed the array sizes and
        // must not be used as a loop bound.
        Assert.Throws<IndexOutOfRangeException>(() => CollisionHelper.RayTrace(Ray(0.5f, 0.5f, 5.5f, 0.5f), ref chunks, ref pts, ref length));
        Assert.Equal(7, length);
        Assert.Equal(new[] { Id(0, 0), Id(1, 0), Id(2, 0) }, chunks);
    }

    [Fact]
    public void RayTrace_NonFiniteRays_NeverHang()
    {
        var chunks = new int[1024];
        var pts = new Float2[1024];
        var length = 0;

        // NaN truncates to cell 0 of the shifted walk, whose id carries x = -65535: one cell, NaN points.
        var nan = Ray(float.NaN, 0.5f, 1.5f, 0.5f);
        CollisionHelper.RayTrace(nan, ref chunks, ref pts, ref length);
        Assert.Equal(2, length);
        // Cut down to 16 bits, -65535 is 1, hence the id of cell (1, 0).
        Assert.Equal(BroadphaseHelper.ChunkId(1, 0), chunks[0]);
        Assert.True(float.IsNaN(pts[0].x) && float.IsNaN(pts[1].x));

        // An endless reach crosses more cells than any buffer: the overlong-ray error.
        var endless = new RayComponent { Source = new Float2(0.5f, 0.5f), Dir = new Float2(1, 0), Length = float.PositiveInfinity };
        Assert.Throws<IndexOutOfRangeException>(() => CollisionHelper.RayTrace(endless, ref chunks, ref pts, ref length));
        var fromInfinity = Ray(float.NegativeInfinity, 0.5f, 0.5f, 0.5f);
        Assert.Throws<IndexOutOfRangeException>(() => CollisionHelper.RayTrace(fromInfinity, ref chunks, ref pts, ref length));
    }

    /// <summary>
    /// The nearer crossing is measured from the source: from x = 0.5 the crossing at 1 is 0.5 away
    /// and the one at -1 is 1.5 away, so 1 wins although the circle surrounds the source. Touching
    /// at y = 1 counts as a hit. A ray of zero length has no direction and misses.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 3f, 0f, true, -1f, 0f)]
    [InlineData(3f, 0f, -3f, 0f, true, 1f, 0f)]

    // The line, not the segment: a circle behind the source counts, the crossing behind it too.
    [InlineData(3f, 0f, 5f, 0f, true, 1f, 0f)]
    [InlineData(0.5f, 0f, 2f, 0f, true, 1f, 0f)]

    // Tangent.
    [InlineData(-3f, 1f, 3f, 1f, true, 0f, 1f)]
    [InlineData(-3f, 1.01f, 3f, 1.01f, false, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, false, 0f, 0f)]
    public void CircleIntersection_MeetsTheWholeLine_NearerCrossingWins(float sx, float sy, float tx, float ty, bool hit, float px, float py)
    {
        // Starting at (9, 9) shows that a miss resets the point to (0, 0).
        var point = new Float2(9, 9);
        // The circle's offset (5, 5) has no effect: the expected crossings are those of a circle
        // centred on the transform's position.
        Assert.Equal(hit, CollisionHelper.OnCircleIntersection(Ray(sx, sy, tx, ty), Circle(1, 5, 5), At(0, 0), ref point));
        Assert.Equal(new Float2(px, py), Round(point));
    }

    /// <summary>
    /// Half extents are 2 by 1. Unlike the circle test, this one respects the ends of the ray: a
    /// ray stopping at x = -2.5 does not reach the side at -2, and one lying wholly inside reports
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 3f, 0f, true, -2f, 0f)]
    [InlineData(3f, 0.5f, -3f, 0.5f, true, 2f, 0.5f)]
    [InlineData(-3f, 0f, -2.5f, 0f, false, 0f, 0f)]

    // Inside: the segment crosses no edge.
    [InlineData(-0.5f, 0f, 0.5f, 0f, false, 0f, 0f)]

    // Along the top edge: parallel edges are skipped, the side edges still cross.
    [InlineData(-3f, 1f, 3f, 1f, true, -2f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, false, 0f, 0f)]
    public void RectIntersection_CrossesEdgesOfTheSegment_NearestWins(float sx, float sy, float tx, float ty, bool hit, float px, float py)
    {
        var point = new Float2(9, 9);
        // As with the circle, the offset (5, 5) is ignored, and the point is cleared on a miss.
        Assert.Equal(hit, CollisionHelper.OnRectIntersection(Ray(sx, sy, tx, ty), Rect(2, 1, 5, 5), At(0, 0), ref point));
        Assert.Equal(new Float2(px, py), Round(point));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void RectIntersection_TurnsCornersCounterclockwiseByTheFlipCorrectedAngle(bool flip, bool crossesAbove)
    {
        // A vertical ray at x = 1 meets a bar along y = x above the axis, along y = -x below it.
        var point = default(Float2);
        // Unflipped, the bar's edges cross x = 1 at about y = 0.86 and 1.14. Flipped, they cross
        // at the negated heights. The sign of y is therefore enough to tell the turning direction.
        Assert.True(CollisionHelper.OnRectIntersection(Ray(1, -3, 1, 3), Rect(2, 0.1f), At(0, 0, Quarter, flip), ref point));
        Assert.Equal(crossesAbove, point.y > 0);
    }

    [Fact]
    public void TranslatePointOnBox_TurnsCounterclockwiseAndMoves()
    {
        var position = new Float2(1, 2);
        var rotation = new Float2(0, 1);
        var sign = new Float2(1, -1);
        // Sign picks the corner (2, -1) of the half extents, rotation is given as (cos, sin), here
        // a quarter turn, which takes the corner to (1, 2), and adding the position gives (2, 4).
        Assert.Equal(new Float2(2, 4), CollisionHelper.TranslatePointOnBox(ref position, ref rotation, new Float2(2, 1), ref sign));
    }

    /// <summary>
    /// A hit flag does not promise finite numbers: NaN positions come back as hits from some
    /// routines and as misses from others. The contact is passed from call to call, so the changes
    /// between true and false also show that each of those calls sets the flag anew.
    /// </summary>
    [Fact]
    public void NonFiniteInput_GivesTheArithmeticsValues()
    {
        // NaN compares false everywhere, so the miss tests do not fire and the contact carries NaN.
        var contact = default(CollisionHelper.ContactInfo);
        CollisionHelper.OnCircleCircleCollision(Circle(1), At(float.NaN, 0), Circle(1), At(0, 0), ref contact);
        Assert.True(contact.Hit);
        Assert.True(float.IsNaN(contact.Penetration));

        CollisionHelper.OnCircleRectCollisionOffset(Circle(1), At(float.NaN, 0), Rect(1, 1), At(0, 0), ref contact);
        Assert.True(contact.Hit);
        Assert.True(float.IsNaN(contact.HitPoint.x));

        // Here the last test is an inclusive comparison, which NaN fails.
        CollisionHelper.OnCircleRectCollision(Circle(1), At(float.NaN, 0), Rect(1, 1), At(0, 0), ref contact);
        Assert.False(contact.Hit);

        CollisionHelper.OnRectRectCollision(Rect(1, 1), At(float.NaN, 0), Rect(1, 1), At(0, 0), ref contact);
        Assert.True(contact.Hit);
        Assert.True(float.IsNaN(contact.Penetration));

        // Infinite distances compare normally: far apart.
        CollisionHelper.OnCircleCircleCollision(Circle(1), At(float.PositiveInfinity, 0), Circle(1), At(0, 0), ref contact);
        Assert.False(contact.Hit);

        // Turning into the rectangle's frame multiplies infinity by sin 0, so every face separation is NaN
        // and the centre reads as inside (the broadphase never pairs such a box: it overlaps nothing).
        CollisionHelper.OnCircleRectCollisionOffset(Circle(1), At(float.PositiveInfinity, 0), Rect(1, 1), At(0, 0), ref contact);
        Assert.True(contact.Hit);
        Assert.Equal(new Float2(0, 1), contact.Normal);
        CollisionHelper.OnCircleRectCollision(Circle(1), At(float.PositiveInfinity, 0), Rect(1, 1), At(0, 0), ref contact);
        Assert.False(contact.Hit);
        CollisionHelper.OnRectRectCollision(Rect(1, 1), At(0, float.NegativeInfinity), Rect(1, 1), At(0, 0), ref contact);
        Assert.False(contact.Hit);

        var point = default(Float2);
        // A NaN centre makes the circle test report a crossing at a NaN point, while the rectangle
        // test in the same situation reports none.
        Assert.True(CollisionHelper.OnCircleIntersection(Ray(0, 0, 1, 0), Circle(1), At(float.NaN, 0), ref point));
        Assert.True(float.IsNaN(point.x));
        Assert.False(CollisionHelper.OnRectIntersection(Ray(0, 0, 1, 0), Rect(1, 1), At(float.NaN, 0), ref point));
        Assert.True(CollisionHelper.OnCircleIntersection(Ray(float.NaN, 0, 1, 0), Circle(1), At(0, 0), ref point));
        Assert.True(float.IsNaN(point.y));
    }

    [Fact]
    public void WarmShapeTests_AllocateNothing()
    {
        var circle = Circle(0.5f, 0.1f, 0);
        var rect = Rect(1, 0.5f, 0.2f, 0);
        var ta = At(0.3f, 0.2f, 0.4f);
        var tb = At(0.5f, 0, 0.7f, true);
        var ray = Ray(-2, 0.1f, 3, 0.2f);
        var chunks = new int[64];
        var pts = new Float2[64];
        var length = 0;
        var point = default(Float2);
        var contact = default(CollisionHelper.ContactInfo);
        var hits = 0;
        // The first pass lets one-time costs such as JIT compilation happen unmeasured, and the
        // second is held to zero bytes.
        for (var pass = 0; pass < 2; pass++)
        {
            // This counter covers the current thread alone, so work on other threads does not
            // disturb the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            CollisionHelper.OnCircleCircleCollision(circle, ta, circle, tb, ref contact);
            hits += contact.Hit ? 1 : 0;
            CollisionHelper.OnCircleRectCollisionOffset(circle, ta, rect, tb, ref contact);
            hits += contact.Hit ? 1 : 0;
            CollisionHelper.OnCircleRectCollision(circle, ta, rect, tb, ref contact);
            hits += contact.Hit ? 1 : 0;
            CollisionHelper.OnRectRectCollision(rect, ta, rect, tb, ref contact);
            hits += contact.Hit ? 1 : 0;
            CollisionHelper.RayTrace(ray, ref chunks, ref pts, ref length);
            hits += CollisionHelper.OnCircleIntersection(ray, circle, tb, ref point) ? 1 : 0;
            hits += CollisionHelper.OnRectIntersection(ray, rect, tb, ref point) ? 1 : 0;
            var sign = new Float2(1, 1);
            var rotation = new Float2(1, 0);
            point = CollisionHelper.TranslatePointOnBox(ref ta.position, ref rotation, rect.Size, ref sign);
            if (pass == 1)
            {
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        // Guards against a hollow pass: if the shapes never met, the branches that fill in
        // contacts would not have been measured.
        Assert.True(hits > 0);
    }

    private static int Id(short x, short y) => BroadphaseHelper.ChunkId(x, y);

    /// <summary>
    /// Every field gets a value that a cleared miss cannot contain, so an untouched field shows up
    /// in the comparison.
    /// </summary>
    private static CollisionHelper.ContactInfo Stale() => new()
    {
        Penetration = 7,
        Normal = new Float2(7, 7),
        HitPoint = new Float2(7, 7),
        Hit = true,
    };

    /// <summary>
    /// Rounding to five digits absorbs float noise from sine, cosine and square root, matching the
    /// five-digit literals in the rows. Adding 0f turns negative zero into positive zero, so a
    /// result such as -0.0000001 equals a plain 0 even where bits are compared.
    /// </summary>
    private static Float2 Round(Float2 v) => new(MathF.Round(v.x, 5) + 0f, MathF.Round(v.y, 5) + 0f);
}
