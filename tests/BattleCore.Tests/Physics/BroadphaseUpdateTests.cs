/*
 * Pins down how the broadphase carries state from frame to frame, using small scenes placed by
 * hand: pair order and orientation, chunk membership, world bounds, layers and disabled bodies.
 * Each test builds its own PhysicsWorld, edits transforms, colliders or component pools directly,
 * and reads the result only after FindPairs or Frame has picked the edits up. Cells are one unit
 * wide and counted from the centre of the bounds, so most expected values can be worked out from a
 * body's centre and radius.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

public sealed class BroadphaseUpdateTests
{
    /// <summary>
    /// One step in x adds 65536 to the id: cell (1, 0) is 65536, which one test below writes out as
    /// a plain number.
    /// </summary>
    private static int Id(short x, short y) => BroadphaseHelper.ChunkId(x, y);

    /// <summary>
    /// Mass 0 makes a body static, and one movable body is enough for a pair. The last row shows
    /// that a mass of 1e-8 counts as static as well.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 1f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(1e-8f, 0f, false)]
    public void OverlappingBodies_PairOnceUnlessBothAreStatic(float massA, float massB, bool paired)
    {
        using var w = new PhysicsWorld();
        var a = w.Circle(0.3f, 0.3f, 0.2f, mass: massA);
        var b = w.Circle(0.5f, 0.4f, 0.2f, mass: massB);
        w.FindPairs();
        Assert.Equal(paired ? [(a, b)] : [], w.Pairs());
    }

    [Fact]
    public void Pairs_ComeInTheOrderTheirCellsFirstHadAChunk_AlsoAfterACellEmptiedAndFilledAgain()
    {
        using var w = new PhysicsWorld();
        w.Ray(0.5f, 0.5f, new Float2(1f, 0f), 2f);
        var c = w.Circle(11.4f, 0.5f, 0.2f);
        var d = w.Circle(11.6f, 0.5f, 0.2f);
        // A whole frame, so that the ray is cast while cell 0 is still without bodies.
        w.Frame();

        // The ray crossed cell 0 first but made no chunk there.
        var a = w.Circle(0.4f, 0.5f, 0.2f);
        var b = w.Circle(0.6f, 0.5f, 0.2f);
        w.FindPairs();
        Assert.Equal([(c, d), (a, b)], w.Pairs());

        // Cell 11 empties, its chunk is recycled; filled again, it still comes first.
        w.Transform(c).position = new Float2(20.4f, 0.5f);
        w.Transform(d).position = new Float2(20.6f, 0.5f);
        // This step has to run while the cell is empty; moving both bodies away and back between
        // two calls would never release the chunk.
        w.FindPairs();
        Assert.False(w.Chunks.Chunks.ContainsKey(Id(11, 0)));
        w.Transform(c).position = new Float2(11.4f, 0.5f);
        w.Transform(d).position = new Float2(11.6f, 0.5f);
        w.FindPairs();
        Assert.Equal([(c, d), (a, b)], w.Pairs());
    }

    // Two bodies alone in cell (0, 0), a registered first. The sweep sorts by Min on its axis, an equal Min keeping
    // the entries' order; the spread of the two centres picks the axis of the next frame's sweep.
    [Theory]
    [InlineData(0.6f, 0.5f, 0.4f, 0.5f, false, 0, false)] // b lies lower on x: (b, a) both frames
    [InlineData(0.5f, 0.55f, 0.5f, 0.45f, true, 1, false)] // equal Min.x: (a, b); then along y b is lower: (b, a)
    [InlineData(0.5f, 0.45f, 0.5f, 0.55f, true, 1, true)] // equal Min.x, then a lower on y: (a, b) both frames
    [InlineData(0.2f, 0.5f, 0.8f, 0.5f, null, 0, null)] // apart along the sweep axis
    [InlineData(0.5f, 0.2f, 0.55f, 0.8f, null, 1, null)] // overlapping on x only
    public void TwoBodiesInACell_SortAndPickTheNextAxisAsAnyCrowdedCell(
        float ax, float ay, float bx, float by, bool? aFirst, int nextAxis, bool? aFirstNext)
    {
        using var w = new PhysicsWorld();
        var a = w.Circle(ax, ay, 0.1f);
        var b = w.Circle(bx, by, 0.1f);
        List<(int, int)> Expected(bool? first) => first switch
        {
            null => [],
            true => [(a, b)],
            false => [(b, a)],
        };

        w.FindPairs();
        var chunk = w.Chunks.Chunks[Id(0, 0)];
        Assert.Equal(Expected(aFirst), w.Pairs());
        Assert.Equal(aFirst is null ? 0 : 1, chunk.PairLength);
        // The axis read here was chosen at the end of the first sweep, which itself ran along x.
        Assert.Equal(nextAxis, chunk.SortAxis);

        // Nothing has moved since the first call, so a change of orientation can come only from
        // the new axis.
        w.FindPairs();
        Assert.Equal(Expected(aFirstNext ?? aFirst), w.Pairs());
    }

    [Fact]
    public void PairSortedOppositelyInTwoCells_IsHeldOnce_AsTheOlderChunkFoundIt()
    {
        using var w = new PhysicsWorld();
        // Both boxes straddle y = 1 and so lie in cells (0, 0) and (0, 1). On x, a starts lower
        // (0.15 against 0.25); on y, b does (0.80 against 0.85).
        var a = w.Circle(0.3f, 1.0f, 0.15f);
        var b = w.Circle(0.4f, 0.95f, 0.15f);

        // Static neighbours spread the lower cell along y and the upper cell along x.
        w.Circle(0.8f, 0.1f, 0.05f, mass: 0f);
        w.Circle(0.82f, 0.5f, 0.05f, mass: 0f);
        w.Circle(0.05f, 1.5f, 0.04f, mass: 0f);
        w.Circle(0.95f, 1.5f, 0.04f, mass: 0f);
        w.FindPairs();
        // Both cells are first swept along x, so they agree on (a, b); the axes checked next take
        // effect in the second call.
        Assert.Equal([(a, b)], w.Pairs());
        Assert.Equal(1, w.Chunks.Chunks[Id(0, 0)].SortAxis);
        Assert.Equal(0, w.Chunks.Chunks[Id(0, 1)].SortAxis);

        // Swept along y the lower cell finds (b, a); it was created first, so its orientation is kept.
        w.FindPairs();
        Assert.Equal([(b, a)], w.Pairs());
    }

    [Fact]
    public void BoxesThatOnlyTouch_Pair_EvenAcrossCells()
    {
        using var w = new PhysicsWorld();
        // The sizes are half extents: a covers x from 0 to 1 and b from 1 to 2, so they share only
        // the edge x = 1. The third box starts at 3 and must stay unpaired.
        var a = w.Rect(0.5f, 0.5f, 0.5f, 0.25f);
        var b = w.Rect(1.5f, 0.5f, 0.5f, 0.25f);
        w.Rect(3.5f, 0.5f, 0.5f, 0.25f);
        w.FindPairs();
        Assert.Equal([(a, b)], w.Pairs());
    }

    [Fact]
    public void LayersThatNeitherCollideNorTrigger_NeverPair()
    {
        using var w = new PhysicsWorld(["A", "B", "C"]);
        // The only rule in this world, set in one direction. All three circles overlap, so layer C
        // stays out of the pairs purely for want of a rule.
        GameCollision.GetCollisionLayer("A").SetTrigger("B");
        var a = w.Circle(0.5f, 0.5f, 0.3f, layer: 0);
        var b = w.Circle(0.6f, 0.5f, 0.3f, layer: 1);
        w.Circle(0.4f, 0.5f, 0.3f, layer: 2);
        w.FindPairs();
        Assert.Equal([(a, b)], w.Pairs());
    }

    [Fact]
    public void CellsLeftAloneForFrames_StillSeeEveryLaterEdit()
    {
        // A lone body and two overlapping walls: frames in which nothing enters or leaves their cells are passed over.
        using var w = new PhysicsWorld();
        var lone = w.Circle(0.5f, 0.5f, 0.2f);
        var wallA = w.Rect(5.5f, 5.5f, 0.2f, 0.2f, mass: 0f);
        var wallB = w.Rect(5.6f, 5.5f, 0.2f, 0.2f, mass: 0f);
        var leaving = w.Circle(10.5f, 10.5f, 0.2f);
        for (var frame = 0; frame < 3; frame++)
        {
            // Moves the body by at most 0.02, so its box stays inside cell (0, 0).
            w.Transform(lone).position = new Float2(0.5f + 0.01f * frame, 0.5f);
            w.FindPairs();
            Assert.Empty(w.Pairs());
        }

        // Entering a quiet cell, joining the walls' cell and a deletion through the reset hook all count.
        var visitor = w.Circle(3.5f, 0.5f, 0.2f);
        var intruder = w.Circle(8.5f, 8.5f, 0.2f);
        // Registers both newcomers in cells of their own first, so that the moves below go through
        // the update path and not through registration.
        w.FindPairs();
        w.Transform(visitor).position = new Float2(0.6f, 0.5f);
        w.Transform(intruder).position = new Float2(5.5f, 5.6f);
        w.World.DelEntity(leaving);
        w.FindPairs();
        // Orientation and order depend on the sweep, which is not the point here, so both sides
        // are normalised to (lower, higher) and sorted.
        Assert.Equal(
            new[] { (Math.Min(lone, visitor), Math.Max(lone, visitor)), (Math.Min(wallA, intruder), Math.Max(wallA, intruder)), (Math.Min(wallB, intruder), Math.Max(wallB, intruder)) }.Order(),
            w.Pairs().Select(p => (Math.Min(p.A, p.B), Math.Max(p.A, p.B))).Order());
        Assert.False(w.Chunks.Chunks.ContainsKey(Id(10, 10)));
    }

    [Fact]
    public void BodyMovingWithinItsCells_KeepsItsEntriesAndList_AndOneMovingAcross_ChangesChunks()
    {
        using var w = new PhysicsWorld();
        var e = w.Circle(0.5f, 0.5f, 0.2f);
        w.FindPairs();
        // Kept to compare by reference: a move within the same cells must leave the very same list
        // object in place.
        var list = w.Refs.Get(e).Chunks;
        Assert.Equal([e], w.EntriesOf(Id(0, 0)));

        w.Transform(e).position = new Float2(0.6f, 0.4f);
        w.FindPairs();
        Assert.Same(list, w.Refs.Get(e).Chunks);
        Assert.Equal([e], w.EntriesOf(Id(0, 0)));

        w.Transform(e).position = new Float2(1.5f, 0.5f);
        w.FindPairs();
        Assert.Empty(w.EntriesOf(Id(0, 0)));
        Assert.Equal([e], w.EntriesOf(65536));
        Assert.Equal([65536], w.Refs.Get(e).Chunks!.Select(c => c.Id));
    }

    [Fact]
    public void StillBody_MovesToNewCells_WhenTheWorldBoundsAreMovedUnderIt()
    {
        using var w = new PhysicsWorld();
        var e = w.Circle(0.5f, 0.5f, 0.2f);
        w.FindPairs();
        Assert.Equal([e], w.EntriesOf(Id(0, 0)));

        // The centre moves from x = 0 to x = 1, so the resting body at 0.5 now lies at -0.5, in
        // cell -1. Cells therefore have to be worked out again even when no transform changed.
        BroadphaseHelper.WorldBounds = WorldBoundsScope.Box(-49f, -50f, 51f, 50f);
        w.FindPairs();
        Assert.Empty(w.EntriesOf(Id(0, 0)));
        Assert.Equal([e], w.EntriesOf(Id(-1, 0)));
        Assert.Equal([Id(-1, 0)], w.Refs.Get(e).Chunks!.Select(c => c.Id));
    }

    [Fact]
    public void BodyLeavingBounds_LeavesEveryChunk_AndComesBackToTheCellsItLeftFrom()
    {
        using var w = new PhysicsWorld(["A"], -2, -2, 2, 2);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        var e = w.Circle(1.5f, 0f, 0.6f);
        w.Circle(1.5f, 0.3f, 0.6f);
        w.FindPairs();
        var cells = w.Refs.Get(e).Chunks!.Select(c => c.Id).ToList();
        // The box spans x 0.9 to 2.1 and y -0.6 to 0.6: three columns (0, 1, 2) by two rows (-1,
        // 0). It pokes past the edge at 2 but is not wholly outside, so it stays registered in its
        // cells.
        Assert.Equal(6, cells.Count);
        Assert.Single(w.Pairs());

        w.Transform(e).position = new Float2(5f, 0f);
        w.FindPairs();
        Assert.True(w.Refs.Get(e).IsOutOfBounds);
        Assert.Empty(w.Refs.Get(e).Chunks!);
        Assert.All(w.Chunks.Chunks.Keys, id => Assert.DoesNotContain(e, w.EntriesOf(id)));
        Assert.Empty(w.Pairs());

        w.Transform(e).position = new Float2(1.5f, 0f);
        w.FindPairs();
        Assert.False(w.Refs.Get(e).IsOutOfBounds);
        // Compares sequences, so the chunks must also come back in the same order.
        Assert.Equal(cells, w.Refs.Get(e).Chunks!.Select(c => c.Id));
        Assert.All(cells, id => Assert.Contains(e, w.EntriesOf(id)));
        Assert.Single(w.Pairs());
    }

    [Fact]
    public void BodyRegisteredInTheSlotOfOneThatLeftTheBounds_StillLeavesItsChunksWhenOutside()
    {
        using var w = new PhysicsWorld(["A"], -2, -2, 2, 2);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        var gone = w.Circle(0f, 0f, 0.2f);
        w.FindPairs();
        w.Transform(gone).position = new Float2(9f, 9f);
        w.FindPairs();
        Assert.True(w.Refs.Get(gone).IsOutOfBounds);
        // The body dies while marked out of bounds, and the next one takes over its slot. State
        // left in that slot must not keep the newcomer from being handled as a body outside.
        w.World.DelEntity(gone);

        var outside = w.Circle(9f, 9f, 0.2f);
        // Overlaps the other body outside, so the empty pair list below shows that bodies beyond
        // the bounds do not pair.
        var neighbour = w.Circle(9.1f, 9f, 0.2f);
        w.FindPairs();
        Assert.True(w.Refs.Get(outside).IsOutOfBounds);
        Assert.Empty(w.Refs.Get(outside).Chunks!);
        Assert.Empty(w.EntriesOf(Id(9, 9)));
        Assert.Empty(w.Pairs());
        Assert.True(w.Refs.Has(neighbour));
    }

    [Fact]
    public void ChunkWhoseEntriesSpreadAlongY_IsSweptAlongY()
    {
        using var w = new PhysicsWorld();
        // The centres spread 0.8 along y but only 0.04 along x.
        w.Circle(0.5f, 0.1f, 0.05f);
        w.Circle(0.52f, 0.5f, 0.05f);
        w.Circle(0.48f, 0.9f, 0.05f);
        w.FindPairs();
        Assert.Equal(1, w.Chunks.Chunks[Id(0, 0)].SortAxis);
    }

    [Fact]
    public void CrowdedCell_RegistersEveryBodyAndKeepsEveryPair_AtRegistrationAndUpdate()
    {
        using var w = new PhysicsWorld();
        var crowd = new List<int>();
        for (var i = 0; i < 100; i++)
        {
            // Centres run from 0.3 to 0.696, so every box stays within cell 0. Even the outermost
            // two overlap (0.55 against 0.446), which makes all 4950 combinations pairs.
            crowd.Add(w.Circle(0.3f + i * 0.004f, 0.5f, 0.25f));
        }

        w.FindPairs();
        Assert.Equal(100, w.EntriesOf(Id(0, 0)).Count);
        Assert.Equal(100 * 99 / 2, w.Pairs().Count);

        // Every body walks into the next cell in the same frame: the update path must not lose any either.
        foreach (var e in crowd)
        {
            w.Transform(e).position += new Float2(1f, 0f);
        }

        w.FindPairs();
        Assert.Empty(w.EntriesOf(Id(0, 0)));
        Assert.Equal(100, w.EntriesOf(Id(1, 0)).Count);
        Assert.Equal(100 * 99 / 2, w.Pairs().Count);
    }

    [Fact]
    public void ChangingALayer_DoesNotReachCellsTheBodyStaysIn()
    {
        using var w = new PhysicsWorld(["A", "B"]);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        var a = w.Circle(0.5f, 0.5f, 0.2f);
        var b = w.Circle(0.6f, 0.5f, 0.2f);
        w.FindPairs();
        // The body stays in its cell, whose entry keeps the layer it was entered with. The pair
        // therefore survives, although layer B has no rule at all.
        w.Colliders.Get(b).Layer = 1;
        w.FindPairs();
        Assert.Equal([(a, b)], w.Pairs());
    }

    [Fact]
    public void Registration_TakesEveryBodyOnce_IncludingDisabledAndDyingOnes()
    {
        using var w = new PhysicsWorld();
        var bodies = new List<int>();
        for (var i = 0; i < 1500; i++)
        {
            // Integer division lays the bodies out in rows of 40. Each centre sits on a cell
            // corner, so a body of radius 0.2 reaches into four cells.
            var e = w.Circle(i % 40 - 20f, i / 40 - 20f, 0.2f);
            if (i % 3 == 0)
            {
                w.World.GetPool<RigBodyDisableComponent>().Add(e);
            }

            if (i % 5 == 0)
            {
                w.World.GetPool<DirtyComponent>().Add(e);
            }

            bodies.Add(e);
        }

        w.Frame();
        Assert.Equal(0, w.System.InitFilter.Count);
        Assert.All(bodies, e => Assert.Equal(e, w.Refs.Get(e).Entity));
        var entries = w.Chunks.Chunks.Keys.SelectMany(w.EntriesOf).GroupBy(e => e).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(bodies.Count, entries.Count);
        // The entries counted across all chunks must match the length of the body's own list; a
        // body registered twice would show up as a surplus.
        Assert.All(bodies, e => Assert.Equal(w.Refs.Get(e).Chunks!.Count, entries[e]));
    }

    [Fact]
    public void DisabledBody_KeepsItsLastBoxAndStillPairs()
    {
        using var w = new PhysicsWorld();
        var a = w.Circle(0.5f, 0.5f, 0.2f);
        var b = w.Circle(0.6f, 0.5f, 0.2f);
        // Gives b a box before it is disabled; the rest of the test relies on that box staying.
        w.FindPairs();
        w.World.GetPool<RigBodyDisableComponent>().Add(b);
        w.Transform(b).position = new Float2(10f, 10f);
        w.FindPairs();
        Assert.Equal([(a, b)], w.Pairs());
        // 0.6 - 0.2, the left edge from before the move to x = 10.
        Assert.Equal(0.4f, w.Refs.Get(b).AABB!.Min.x, 5);
    }
}
