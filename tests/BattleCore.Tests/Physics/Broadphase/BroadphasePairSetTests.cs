/*
 * Checks the pair type, which treats (a, b) and (b, a) as equal, and the growable set built on it.
 * The set reports through Add whether a pair was new, keeps pairs in the order they first arrived
 * and can be read by index or by foreach. Clear empties it for reuse, so a set can be filled frame
 * after frame without allocating once it has grown.
 */
using BroadPhasePhysic2D;

namespace BattleCore.Tests.Physics.Broadphase;

public sealed class BroadphasePairSetTests
{
    [Theory]
    [InlineData(1, 2, 1, 2, true)]
    [InlineData(1, 2, 2, 1, true)]
    [InlineData(1, 2, 1, 3, false)]
    [InlineData(3, 3, 3, 3, true)]
    [InlineData(-1, 0, 0, -1, true)]
    public void Pair_EqualityIsUnordered_AndEqualPairsHashAlike(int a, int b, int c, int d, bool equal)
    {
        var p = new BroadphasePair(a, b);
        var q = new BroadphasePair(c, d);
        Assert.Equal(equal, p == q);
        Assert.Equal(equal, p.Equals((object)q));
        // Hashes are compared only for equal pairs, because unequal ones may collide by chance.
        if (equal)
        {
            Assert.Equal(p.GetHashCode(), q.GetHashCode());
        }
    }

    [Fact]
    public void Set_DropsEqualPairs_AndKeepsTheFirstOrientationInFirstInsertionOrder()
    {
        var set = new BroadphasePairSet(4);
        Assert.True(set.Add(new BroadphasePair(5, 1)));
        Assert.True(set.Add(new BroadphasePair(2, 3)));
        // (1, 5) repeats (5, 1) in the other order: Add returns false, and the stored orientation
        // stays (5, 1).
        Assert.False(set.Add(new BroadphasePair(1, 5)));
        Assert.True(set.Add(new BroadphasePair(0, 9)));
        Assert.False(set.Add(new BroadphasePair(3, 2)));

        var seen = new List<(int, int)>();
        foreach (ref readonly var pair in set)
        {
            seen.Add((pair.EntityA, pair.EntityB));
        }

        Assert.Equal([(5, 1), (2, 3), (0, 9)], seen);
    }

    [Fact]
    public void Set_GrowsAndClears_WithoutLosingOrForgettingPairs()
    {
        // A capacity of 1 forces repeated growth on the way to 5000 pairs.
        var set = new BroadphasePairSet(1);
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 5000; i++)
            {
                // The partner shifts with the round: (i, i + 1), then (i, i + 2), then (i, i + 3).
                // A pair left behind by Clear can thus be told from one of the current round.
                Assert.True(set.Add(new BroadphasePair(i, i + 1 + round)));
            }

            for (var i = 0; i < 5000; i++)
            {
                Assert.False(set.Add(new BroadphasePair(i + 1 + round, i)));
                // Index i still holds the pair added i-th, so neither growth nor the rejected
                // duplicates disturb the order.
                Assert.Equal(i, set[i].EntityA);
            }

            Assert.Equal(5000, set.Count);
            set.Clear();
            Assert.Equal(0, set.Count);
            Assert.False(set.Contains(new BroadphasePair(0, 1 + round)));
        }
    }

    [Fact]
    public void Set_AddingDuringAWalk_Fails()
    {
        var set = new BroadphasePairSet();
        set.Add(new BroadphasePair(1, 2));
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in set)
            {
                // (1, 7) is a new pair, so this Add really changes the set. The assertion spans
                // the whole walk and accepts the exception from either the Add or the next step.
                set.Add(new BroadphasePair(pair.EntityA, 7));
            }
        });
    }

    [Fact]
    public void Set_WarmAddsAndClears_AllocateNothing()
    {
        var set = new BroadphasePairSet();
        void Frame()
        {
            set.Clear();
            for (var i = 0; i < 1000; i++)
            {
                // Pairs i and 1000 - i mirror each other, so of 1000 adds only 501 are kept. The
                // duplicate path is therefore measured along with the insert path.
                set.Add(new BroadphasePair(i, 1000 - i));
            }

            var sum = 0;
            foreach (ref readonly var pair in set)
            {
                sum += pair.EntityA;
            }

            Assert.True(sum > 0);
        }

        // The first frame grows the storage to its final size; the second repeats the same work
        // and must manage with what is there.
        Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
