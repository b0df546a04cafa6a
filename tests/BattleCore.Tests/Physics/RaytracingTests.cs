/*
 * Checks what a ray reports after a physics frame: whether it hit, and where. A ray is an entity
 * with a ray component that is answered during the frame, so the tests build a scene, run one
 * frame through Cast or Frame and read the component back. The grid is walked cell by cell from
 * the source, the first cell with a meeting decides, and cells without bodies are passed without
 * creating chunks. Later tests cover very long, infinite and undefined lengths, off-centre worlds
 * and bodies deleted during the frame.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

public sealed class RaytracingTests
{
    private static readonly Float2 Right = new(1f, 0f);

    private static RayComponent Cast(PhysicsWorld w, int ray)
    {
        w.Frame();
        return w.RayOf(ray);
    }

    [Theory]
    [InlineData(0.6f, true)]
    // Beyond the target: the line meets it, but the ray's one cell box ends before it.
    [InlineData(0.9f, false)]
    public void RayWithinOneCell_ExaminesOnlyTheBoxFromSourceToTarget(float circleX, bool hit)
    {
        using var w = new PhysicsWorld();
        w.Circle(circleX, 0.5f, 0.05f);
        // The ray ends at 0.2 + 0.5 = 0.7. The circle at 0.6 starts at 0.55 and is met; the one at
        // 0.9 starts at 0.85, in the same cell but past the end.
        var ray = w.Ray(0.2f, 0.5f, Right, 0.5f);
        var r = Cast(w, ray);
        Assert.Equal(hit, r.Hit);
        if (hit)
        {
            Assert.Equal(circleX - 0.05f, r.HitPoint.x, 5);
        }
    }

    [Fact]
    public void TwoCollidersInOneCell_TheMeetingNearerTheCellsEntryWins()
    {
        using var w = new PhysicsWorld();
        // The farther circle is created first, so an answer that followed creation order would
        // give 0.7 instead of 0.4.
        w.Circle(0.8f, 0.5f, 0.1f);
        w.Circle(0.5f, 0.5f, 0.1f);
        var r = Cast(w, w.Ray(0.1f, 0.5f, Right, 5f));
        Assert.True(r.Hit);
        Assert.Equal(0.4f, r.HitPoint.x, 5);
    }

    [Fact]
    public void FirstCellWithAMeeting_Decides_AndTheWalkStopsThere()
    {
        using var w = new PhysicsWorld();
        w.Circle(4.5f, 0.5f, 0.1f);
        w.Circle(1.5f, 0.5f, 0.1f);
        var r = Cast(w, w.Ray(0.5f, 0.5f, Right, 10f));
        Assert.Equal(1.4f, r.HitPoint.x, 5);
        Assert.False(w.Chunks.Chunks.ContainsKey(BroadphaseHelper.ChunkId(3, 0)));
    }

    [Fact]
    public void RayEntity_NeverHitsItself_AndLayersThatOnlyTrigger_AreInvisible()
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetCollision("A").SetTrigger("B");
        var self = w.Circle(0.5f, 0.5f, 0.3f, layer: 0);
        // The ray sits on a body and starts at the centre of its own circle, so without the
        // exclusion of itself it would hit at once.
        ref var ray = ref w.Rays.Add(self);
        ray.Dir = Right;
        ray.Length = 10f;
        // Layer A only triggers with B, so this circle in the ray's path is passed over, and the
        // later one of layer A behind it is hit at 4.5 - 0.2 = 4.3.
        w.Circle(2.5f, 0.5f, 0.2f, layer: 1);
        w.Frame();
        Assert.False(w.RayOf(self).Hit);

        w.Circle(4.5f, 0.5f, 0.2f, layer: 0);
        w.Frame();
        Assert.True(w.RayOf(self).Hit);
        Assert.Equal(4.3f, w.RayOf(self).HitPoint.x, 5);
    }

    [Fact]
    public void ZeroLengthRay_NeverHits_AndAMissKeepsTheLastHitPoint()
    {
        using var w = new PhysicsWorld();
        var target = w.Circle(2.5f, 0.5f, 0.2f);
        var ray = w.Ray(0.5f, 0.5f, Right, 5f);
        Assert.True(Cast(w, ray).Hit);
        var point = w.RayOf(ray).HitPoint;

        w.RayOf(ray).Length = 0f;
        // The ray now starts at the target's centre, so the miss is due to its zero length and not
        // to distance.
        w.Transform(ray).position = new Float2(2.5f, 0.5f);
        var r = Cast(w, ray);
        Assert.False(r.Hit);
        Assert.Equal(point, r.HitPoint);
        Assert.True(w.Refs.Has(target));
    }

    [Fact]
    public void RayAcrossEmptySpace_MakesNoChunk()
    {
        using var w = new PhysicsWorld();
        var body = w.Circle(20.5f, 20.5f, 0.2f);
        Assert.False(Cast(w, w.Ray(0.5f, 0.5f, Right, 5f)).Hit);
        Assert.Equal([BroadphaseHelper.ChunkId(20, 20)], w.Chunks.Chunks.Keys);
        Assert.True(w.Refs.Has(body));
    }

    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(0.6f, 0.8f, false)]
    public void MillionLongRay_MakesNoChunk_AndWalksOnlyWhereChunksAre(float dirX, float dirY, bool hit)
    {
        using var w = new PhysicsWorld();
        w.Circle(40.5f, 0.5f, 0.2f);
        w.Circle(-30.5f, 20.5f, 0.2f);
        var ray = w.Ray(0.5f, 0.5f, new Float2(dirX, dirY), 1_000_000f);
        // Read before the first frame, when the circles are not registered yet. The two chunks
        // made afterwards are the circles' own, one each, and none belongs to the ray.
        var made = w.System.ChunksMade;
        var r = Cast(w, ray);
        Assert.Equal(hit, r.Hit);
        if (hit)
        {
            Assert.Equal(40.3f, r.HitPoint.x, 4);
        }

        Assert.Equal(made + 2, w.System.ChunksMade);
        Assert.Equal(2, w.Chunks.Chunks.Count);

        // The walk covered the occupied cells only, so the scratch buffers never grew.
        Assert.Equal(1024, w.System.ChunksBuffer.Length);
    }

    [Theory]
    [InlineData(-50f, -50f, 50f, 50f)]
    [InlineData(0f, 0f, 20f, 20f)]
    [InlineData(-40.3f, -12.7f, 43.1f, 30.9f)]
    public void Rays_FindBodiesWhereverTheWorldBoundsAreCentred(float minX, float minY, float maxX, float maxY)
    {
        using var w = new PhysicsWorld(["A"], minX, minY, maxX, maxY);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        // The expected points do not depend on the bounds, whose centres are (0, 0), (10, 10) and
        // (1.4, 9.1). The circle is met at 6.5 - 0.2 = 6.3 and the box from below at 9.5 - 0.25 =
        // 9.25.
        w.Circle(6.5f, 3.5f, 0.2f);
        w.Rect(3.5f, 9.5f, 0.5f, 0.25f);
        var across = w.Ray(1.5f, 3.5f, Right, 8f);
        var up = w.Ray(3.3f, 0.2f, new Float2(0f, 1f), 12f);
        w.Frame();
        Assert.True(w.RayOf(across).Hit);
        Assert.Equal(new Float2(6.3f, 3.5f), Round(w.RayOf(across).HitPoint));
        Assert.True(w.RayOf(up).Hit);
        Assert.Equal(new Float2(3.3f, 9.25f), Round(w.RayOf(up).HitPoint));
    }

    [Theory]
    [InlineData(1 << 20, 1f, 0f)]
    [InlineData(100, 1f, 0f)]
    [InlineData(7, 1f, 0f)]
    [InlineData(1 << 20, 0.6f, 0.8f)]
    [InlineData(64, 0.6f, 0.8f)]
    public void RayLongerThanTheBuffers_IsAnswered_WholeOrInPieces(int maxCells, float dirX, float dirY)
    {
        using var w = new PhysicsWorld(["A"], -3000, -3000, 3000, 3000);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        // The target is 2400 units away, more cells than the 1024 the buffers start with. A limit
        // of 7, 64 or 100 cells is far below that, so the answer has to be put together from
        // several stretches.
        w.System.maxRayCells = maxCells;
        var dir = new Float2(dirX, dirY);
        var far = new Float2(-1400f, -900f) + dir * 2400f;
        // A box, not a circle: the circle test loses its radius to rounding this far from the source.
        w.Rect(far.x, far.y, 0.5f, 0.5f);
        var ray = w.Ray(-1400f, -900f, dir, 2500f);
        var r = Cast(w, ray);
        Assert.True(r.Hit);
        // The ray enters through whichever near face it reaches last... for these directions the
        // smaller step back from the centre. For (0.6, 0.8) the steps are 0.5 / 0.6 = 0.833 and
        // 0.5 / 0.8 = 0.625, so the entry is 0.625 before the centre, at (39.625, 1019.5).
        var expected = far - dir * MathF.Min(0.5f / dir.x, dirY > 0f ? 0.5f / dir.y : float.MaxValue);
        Assert.Equal(expected.x, r.HitPoint.x, 2);
        Assert.Equal(expected.y, r.HitPoint.y, 2);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(float.NaN, false)]
    [InlineData(1e30f, true)]
    public void AbsurdRay_IsAnsweredWithoutThrowing(float length, bool hit)
    {
        using var w = new PhysicsWorld();
        // The box lies in the ray's path in all three cases. Infinite and undefined lengths still
        // count as a miss, while a huge finite one hits.
        w.Rect(3.5f, 0.5f, 0.5f, 0.5f);
        var r = Cast(w, w.Ray(0.5f, 0.5f, Right, length));
        Assert.Equal(hit, r.Hit);
    }

    [Fact]
    public void EntryRemovedBeforeTheRays_IsSkipped()
    {
        using var w = new PhysicsWorld();
        GameCollision.GetCollisionLayer("A").AddEventLayer("A");
        var doomed = w.Circle(0.4f, 0.5f, 0.2f);
        w.Circle(0.7f, 0.5f, 0.2f);
        GameCollision.GetCollisionLayer("A").AddEnterEventListener((int e1, int _, string _, ref CollisionHelper.ContactInfo _) =>
        {
            // Either body can come first in an event, so only the call that names the doomed one
            // first deletes it.
            if (e1 == doomed)
            {
                w.World.DelEntity(doomed);
            }
        });
        var ray = w.Ray(0.05f, 0.5f, Right, 3f);
        var r = Cast(w, ray);
        Assert.True(r.Hit);
        // The deleted circle would have been met at 0.4 - 0.2 = 0.2. The hit at 0.7 - 0.2 = 0.5
        // belongs to the one that remains.
        Assert.Equal(0.5f, r.HitPoint.x, 5);
    }

    [Fact]
    public void RayWithoutTransform_CastsFromItsStoredSource_WithItsOwnLayer()
    {
        using var w = new PhysicsWorld();
        w.Circle(2.5f, 0.5f, 0.2f);
        var e = w.World.NewEntity();
        ref var ray = ref w.Rays.Add(e);
        // With no transform on the entity, the frame has no position to take the source from and
        // uses the one stored here.
        ray.Source = new Float2(0.5f, 0.5f);
        ray.Dir = Right;
        ray.Length = 5f;
        var r = Cast(w, e);
        Assert.True(r.Hit);
        Assert.Equal(2.3f, r.HitPoint.x, 5);
    }

    /// <summary>
    /// Rounding to four decimals lets whole points be compared with exact equality.
    /// </summary>
    private static Float2 Round(Float2 v) => new(MathF.Round(v.x, 4), MathF.Round(v.y, 4));
}
