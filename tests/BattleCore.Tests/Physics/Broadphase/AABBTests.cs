/*
 * Checks the arithmetic of the pooled AABB class and the AABBStruct value type: how a box is built
 * from half size, position, offset, angle and flip, when two boxes overlap, and how a position is
 * pushed back inside bounds. Expected corners are worked out by hand, so most tests call one
 * method and compare Min and Max. Update rewrites the corners of an existing box, which lets one
 * instance serve several cases in a row. The pool counters are shared state, so they are compared
 * with a reading taken just before the call.
 */
using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;

namespace BattleCore.Tests.Physics.Broadphase;

public class AABBTests
{
    [Fact]
    public void New_TakesFromThePool_FitsTheShape_AndKeepsSizeAcrossUpdates()
    {
        var taken = ObjectPool<AABB>.Shared.TakenCount;
        // The size is a half extent: the centre is (10, 20) + (1, 0) = (11, 20), and (2, 1) on
        // either side of it gives (9, 19) to (13, 21).
        var box = AABB.New(new Float2(2, 1), new Float2(10, 20), new Float2(1, 0), 0, false);
        Assert.Equal(taken + 1, ObjectPool<AABB>.Shared.TakenCount);
        Assert.Equal(new Float2(9, 19), box.Min);
        Assert.Equal(new Float2(13, 21), box.Max);
        Assert.Equal(new Float2(2, 1), box.Size);

        // Update is given a half size of (1, 1), and the corners follow it, while Size still
        // reports the (2, 1) passed to New.
        box.Update(new Float2(1, 1), default, default, 0, false);
        Assert.Equal(new Float2(-1, -1), box.Min);
        Assert.Equal(new Float2(2, 1), box.Size);

        var returned = ObjectPool<AABB>.Shared.ReturnedCount;
        box.Release();
        Assert.Equal(returned + 1, ObjectPool<AABB>.Shared.ReturnedCount);
    }

    [Fact]
    public void Update_QuarterTurn_SwapsExtents_FlipTurnsTheOffsetTheOtherWay()
    {
        var box = new AABB();
        // At a quarter turn the x extent is 2·|cos| + 1·|sin| = 1 and the y extent is 2. The
        // cosine of a float π/2 is not exactly 0, hence the comparisons to five decimals.
        box.Update(new Float2(2, 1), default, new Float2(1, 0), MathF.PI / 2, false);
        Assert.Equal(1f, (box.Max.x - box.Min.x) / 2, 5);
        Assert.Equal(2f, (box.Max.y - box.Min.y) / 2, 5);

        // Clockwise: the offset (1, 0) turned a quarter turn points down.
        var centre = (box.Min + box.Max) * 0.5f;
        Assert.Equal(0f, centre.x, 5);
        Assert.Equal(-1f, centre.y, 5);

        // Flipping reverses the sense of the turn, so the same offset now points up, to (0, 1).
        box.Update(new Float2(2, 1), default, new Float2(1, 0), MathF.PI / 2, true);
        centre = (box.Min + box.Max) * 0.5f;
        Assert.Equal(0f, centre.x, 5);
        Assert.Equal(1f, centre.y, 5);
    }

    [Fact]
    public void Update_WithNaNOrInfiniteInput_GivesTheArithmeticsValues()
    {
        var box = new AABB();
        // The axes are added up separately when the angle is 0: a NaN in x leaves y at 0 ± 1.
        box.Update(new Float2(1, 1), new Float2(float.NaN, 0), default, 0, false);
        Assert.True(float.IsNaN(box.Min.x) && float.IsNaN(box.Max.x));
        Assert.Equal(new Float2(-1, 1), new Float2(box.Min.y, box.Max.y));

        box.Update(new Float2(float.PositiveInfinity, 1), default, default, 0, false);
        Assert.Equal(float.NegativeInfinity, box.Min.x);
        Assert.Equal(float.PositiveInfinity, box.Max.x);

        // inf x sin(0) is NaN: the extent formula multiplies both half sizes by both factors.
        Assert.True(float.IsNaN(box.Min.y));

        // The sine and cosine of infinity are NaN, which spoils both axes even though size and
        // position are finite.
        box.Update(new Float2(1, 1), default, default, float.PositiveInfinity, false);
        Assert.True(float.IsNaN(box.Min.x) && float.IsNaN(box.Max.y));
    }

    /// <summary>
    /// The fixed box is (0, 0) to (2, 1). A shared edge, at y = 1 or x = 2, counts as overlap,
    /// while a gap of 0.001 does not. The NaN row expects true: a comparison with NaN is false, so
    /// it must not be taken as proof that the boxes are apart.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2, true)]
    [InlineData(2, 0, 3, 1, true)]
    [InlineData(2.001f, 0, 3, 1, false)]
    [InlineData(0, -1, 1, -0.001f, false)]
    [InlineData(-5, -5, 5, 5, true)]
    [InlineData(float.NaN, 0, 1, 1, true)]
    public void Overlap_IsClosed_BothBoxKinds(float minX, float minY, float maxX, float maxY, bool expected)
    {
        var unit = WorldBoundsScope.Box(0, 0, 2, 1);
        var other = WorldBoundsScope.Box(minX, minY, maxX, maxY);
        var otherStruct = new AABBStruct { Min = other.Min, Max = other.Max };
        var unitStruct = new AABBStruct { Min = unit.Min, Max = unit.Max };
        // Overlap must not depend on which box asks, nor on whether either side is the class or
        // the struct.
        Assert.Equal(expected, unit.Overlap(other));
        Assert.Equal(expected, other.Overlap(unit));
        Assert.Equal(expected, unitStruct.Overlap(other));
        Assert.Equal(expected, unitStruct.Overlap(otherStruct));
    }

    [Fact]
    public void AABBStruct_IsTheBoxOfTheTurnedShape()
    {
        // Extents of (2, 1) turned a quarter become (1, 2), so the box around (5, 5) runs from (4,
        // 3) to (6, 7). Size keeps the unturned half size.
        var box = new AABBStruct(new Float2(2, 1), new Float2(5, 5), MathF.PI / 2);
        var pooled = new AABB();
        pooled.Update(new Float2(2, 1), new Float2(5, 5), default, MathF.PI / 2, false);
        Assert.Equal(pooled.Min, box.Min);
        Assert.Equal(pooled.Max, box.Max);
        Assert.Equal(new Float2(2, 1), box.Size);
        Assert.Equal("((4, 3), (6, 7))", WorldBoundsScope.Box(4, 3, 6, 7).ToString());
        Assert.Equal(pooled.ToString(), box.ToString());
    }

    /// <summary>
    /// A half size of 0.5 within -1 to 1 limits the centre to ±0.5, and a moved centre lands about
    /// 1.2e-7 inside that limit, at 0.49999988. Near 9 a float cannot hold so small a step, so that
    /// row expects exactly 9. In the last row the box is larger than the bounds, and the lower side
    /// decides: 0 + 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 1, 1, 0.5f, 0.75f, 0f, 0.49999988f, 0f, true)]
    [InlineData(-1, -1, 1, 1, 0.5f, 0f, 0f, 0f, 0f, false)]
    [InlineData(-1, -1, 1, 1, 0.5f, -0.75f, -2f, -0.49999988f, -0.49999988f, true)]
    [InlineData(0, 0, 10, 10, 1f, 9.5f, 5f, 9f, 5f, true)]
    [InlineData(0, 0, 1, 1, 2f, 0.5f, 0.5f, 2f, 2f, true)]
    public void BoundsPositionFix_KeepsTheBoxInside(
        float minX, float minY, float maxX, float maxY, float size, float px, float py, float ex, float ey, bool moved)
    {
        var bounds = WorldBoundsScope.Box(minX, minY, maxX, maxY);
        var position = new Float2(px, py);
        Assert.Equal(moved, bounds.BoundsPositionFix(ref position, new Float2(size, size), default, true, true));
        Assert.Equal(new Float2(ex, ey), position);
    }

    [Fact]
    public void BoundsPositionFix_OnlyOnTheChosenAxes_AndHonoursTheOffset()
    {
        var bounds = WorldBoundsScope.Box(-1, -1, 1, 1);
        var position = new Float2(5, 5);
        // The two flags choose x and y in that order. Here only y is corrected, and x stays at 5
        // although it is far outside.
        Assert.True(bounds.BoundsPositionFix(ref position, new Float2(0.5f, 0.5f), new Float2(0.25f, 0), false, true));
        Assert.Equal(new Float2(5, 0.49999988f), position);

        position = new Float2(5, 5);
        // The offset counts towards the box's reach: 1 - 0.5 - 0.25 = 0.25, less the small step
        // inwards.
        Assert.True(bounds.BoundsPositionFix(ref position, new Float2(0.5f, 0.5f), new Float2(0.25f, 0), true, false));
        Assert.Equal(new Float2(0.24999988f, 5), position);
    }
}
