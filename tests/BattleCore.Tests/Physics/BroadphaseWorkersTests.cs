using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Physics;

/// <summary>
/// The broadphase's shared storage under several threads: a crowd swaying across the edge of the world (leaving
/// and coming back every few frames), boxes over more cells than a move prepares, and bodies deleted and made
/// between frames. Every frame's pair sequence must be that of one thread and that of hashing every pair.
/// </summary>
public sealed class BroadphaseWorkersTests
{
    [Theory]
    [InlineData(2u)]
    [InlineData(17u)]
    public void PairSequence_IsTheSame_OnOneTwoAndEightWorkers_AndWithEveryPairHashed(uint seed)
    {
        var one = Run(1, seed, hashEveryPair: false);
        Assert.True(one.Pairs.Sum(f => f.Count) > 1000, "the scene should find many pairs");
        Assert.True(one.Crossings > 200, $"{one.Crossings} crossings of the world edge");
        foreach (var (workers, hashed) in new[] { (1, true), (2, false), (8, false), (8, true) })
        {
            var other = Run(workers, seed, hashed);
            for (var frame = 0; frame < one.Pairs.Count; frame++)
            {
                Assert.Equal(one.Pairs[frame], other.Pairs[frame]);
            }
        }
    }

    // A column of bodies with equal Min.x steps into the next column of cells in one frame: a sweep along x meets
    // them all tied, so each pair's orientation shows the order the bodies entered the cell in. Some cells are made
    // by the move itself, one already holds a static body.
    [Fact]
    public void BodiesEnteringCellsInOneFrame_KeepTheOneThreadEntryOrderAndPairs_OnEightWorkers()
    {
        var one = EnterTogether(1);
        Assert.True(one.Pairs.Count > 40, $"{one.Pairs.Count} pairs");
        var eight = EnterTogether(8);
        Assert.Equal(one.Entries, eight.Entries);
        Assert.Equal(one.Pairs, eight.Pairs);
    }

    private static (List<List<int>> Entries, List<(int A, int B)> Pairs) EnterTogether(int workers)
    {
        using var w = new PhysicsWorld(["A"], -10, -10, 10, 10, workers > 1 ? PhysicsWorkers.Shared(workers) : PhysicsWorkers.Settings(1));
        PhysicsWorkers.SplitFinely(w.System);
        GameCollision.GetCollisionLayer("A").SetCollision("A");
        w.Circle(1.9f, 1.9f, 0.05f, mass: 0f);

        // Made in shuffled heights, so the filter's order is not the column's.
        var random = new XorShift32(5);
        var heights = Enumerable.Range(0, 48).Select(i => 0.05f + (i * 0.08f)).OrderBy(_ => random.NextDouble()).ToList();
        var column = heights.Select(y => (Entity: w.Circle(0.5f, y, 0.05f), Y: y)).ToList();
        w.FindPairs();
        foreach (var (e, y) in column)
        {
            w.Transform(e).position = new Float2(1.5f, y);
        }

        w.FindPairs();
        var entries = Enumerable.Range(0, 4).Select(y => w.EntriesOf(BroadphaseHelper.ChunkId(1, (short)y))).ToList();
        return (entries, w.Pairs());
    }

    private static (List<List<(int A, int B)>> Pairs, int Crossings) Run(int workers, uint seed, bool hashEveryPair)
    {
        var random = new XorShift32(seed);
        float Range(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        using var w = new PhysicsWorld(["A", "B"], -6, -6, 6, 6, workers > 1 ? PhysicsWorkers.Shared(workers) : PhysicsWorkers.Settings(1));
        PhysicsWorkers.SplitFinely(w.System);
        w.System.hashEveryPair = hashEveryPair;
        GameCollision.GetCollisionLayer("A").SetCollision("A").SetCollision("B");
        GameCollision.GetCollisionLayer("B").SetTrigger("A");

        var live = new List<int>();
        int Make()
        {
            // A few boxes cover dozens of cells; most cover one to four, packed near the world's right edge.
            var large = random.NextDouble() < 0.05;
            var size = large ? Range(1.5f, 2.6f) : Range(0.15f, 0.45f);
            var at = new Float2(Range(3f, 7.5f), Range(-5.5f, 5.5f));
            var e = w.Body(random.NextDouble() < 0.3 ? ColliderType.Rect : ColliderType.Circle, at, new Float2(size, size), layer: (int)random.NextUInt(2));
            w.RigBody(e).Velocity = new Float2(Range(2f, 6f), Range(-1f, 1f));
            live.Add(e);
            return e;
        }

        for (var i = 0; i < 350; i++)
        {
            Make();
        }

        var frames = new List<List<(int A, int B)>>();
        var crossings = 0;
        var wasOut = new Dictionary<int, bool>();
        for (var frame = 0; frame < 24; frame++)
        {
            // The crowd sways across x = 6 and back, so a part of it leaves the world and comes back in turn.
            if (frame % 3 == 0)
            {
                foreach (var e in live)
                {
                    w.RigBody(e).Velocity = -w.RigBody(e).Velocity;
                }
            }

            // Some bodies end and others begin between frames; a new body may land in a cell a leaver just emptied.
            for (var k = 0; k < 6; k++)
            {
                var index = (int)random.NextUInt((uint)live.Count);
                w.World.DelEntity(live[index]);
                live.RemoveAt(index);
                Make();
            }

            w.FindPairs(0.1f);
            frames.Add(w.Pairs());
            w.System.ClearPairs();
            foreach (var e in live)
            {
                var isOut = w.Refs.Has(e) && w.Refs.Get(e).IsOutOfBounds;
                if (wasOut.TryGetValue(e, out var was) && was != isOut)
                {
                    crossings++;
                }

                wasOut[e] = isOut;
            }
        }

        return (frames, crossings);
    }
}
