using BroadPhasePhysic2D;

namespace BattleCore.Tests.Physics.Broadphase;

/// <summary>What the chunk storage pools keep once a box over many cells has come and gone.</summary>
public sealed class ChunkPoolTests
{
    [Theory]
    [InlineData(SAPChunk.InitialCapacity)]
    [InlineData(8)]
    [InlineData(64)]
    [InlineData(4096)]
    public void ArrayPool_KeepsABoundedShelf_HoweverManyChunksEmptyAtOnce(int grownTo)
    {
        var pool = new ChunkArrayPool();
        var limit = ChunkArrayPool.MaxKept(grownTo);
        var chunks = new SAPChunk[limit + 40];
        for (var i = 0; i < chunks.Length; i++)
        {
            chunks[i] = new SAPChunk(i);
            while (chunks[i].Items.Length < grownTo)
            {
                pool.GrowItems(chunks[i]);
            }
        }

        foreach (var chunk in chunks)
        {
            chunk.Length = 0;
            pool.Shrink(chunk);

            // An array of the initial size stays with its chunk; a grown one goes back.
            Assert.Equal(grownTo == SAPChunk.InitialCapacity ? SAPChunk.InitialCapacity : 0, chunk.Items.Length);
        }

        Assert.Equal(grownTo == SAPChunk.InitialCapacity ? 0 : limit, pool.KeptOf(grownTo));
        for (var length = SAPChunk.InitialCapacity; length <= grownTo; length *= 2)
        {
            Assert.InRange(pool.KeptOf(length), 0, ChunkArrayPool.MaxKept(length));
        }
    }

    [Fact]
    public void ArrayPool_HandsAKeptArrayBack_BeforeMakingOne()
    {
        var pool = new ChunkArrayPool();
        var first = new SAPChunk(1);
        pool.GrowItems(first);
        pool.GrowItems(first);
        var grown = first.Items;
        first.Length = 0;
        pool.Shrink(first);

        var second = new SAPChunk(2);
        pool.GrowItems(second);
        pool.GrowItems(second);
        Assert.Same(grown, second.Items);
    }

    [Fact]
    public void ArrayPool_GrowsIntoALargerKeptArray_AndHalvesOnlyIntoAKeptOne()
    {
        var pool = new ChunkArrayPool();
        var big = new SAPChunk(1);
        while (big.Items.Length < 16)
        {
            pool.GrowItems(big);
        }

        var kept16 = big.Items;
        big.Length = 0;
        pool.Shrink(big);

        // Another chunk takes the kept array of 8, so growing to 8 next finds only the one of 16.
        var other = new SAPChunk(2);
        while (other.Items.Length < 8)
        {
            pool.GrowItems(other);
        }

        Assert.Equal(0, pool.KeptOf(8));

        var small = new SAPChunk(3);
        while (small.Items.Length < 8)
        {
            pool.GrowItems(small);
        }

        Assert.Same(kept16, small.Items);

        // Thinned out, it would halve into an array of 8, but none is kept: it keeps its own until one is.
        small.Length = 2;
        Assert.True(ChunkArrayPool.WantsSmaller(small));
        pool.HalveItems(small);
        Assert.Same(kept16, small.Items);
        other.Length = 0;
        pool.Shrink(other);
        pool.HalveItems(small);
        Assert.Equal(8, small.Items.Length);
    }

    [Fact]
    public void SpareChunk_KeepsNoArray_AndTakesAKeptOneForItsFirstEntries()
    {
        var pool = new ChunkArrayPool();
        var crowded = new SAPChunk(1);
        for (var i = 0; i < 5; i++)
        {
            if (crowded.Length == crowded.Items.Length)
            {
                pool.GrowItems(crowded);
            }

            crowded.Items[crowded.Length++].Entity = i;
        }

        crowded.Length = 0;
        pool.Shrink(crowded);
        Assert.Empty(crowded.Items);

        // Reused for a cell of three bodies: the arrays it grows through are kept ones, and what it holds is its own.
        var kept = pool.Count;
        for (var i = 0; i < 3; i++)
        {
            if (crowded.Length == crowded.Items.Length)
            {
                pool.GrowItems(crowded);
            }

            crowded.Items[crowded.Length++].Entity = 10 + i;
        }

        // One array out of the shelves in all: every one it outgrew went back.
        Assert.Equal(4, crowded.Items.Length);
        Assert.Equal([10, 11, 12], crowded.Items.Take(3).Select(e => e.Entity));
        Assert.Equal(kept - 1, pool.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Settle_LetsIdleArraysGo_KeepingTwiceWhatSteadyFramesDrawOn_UnlessTheBattleSaidItsSize(bool sized)
    {
        var pool = new ChunkArrayPool();
        if (sized)
        {
            pool.KeepFor(1 << 16);
        }

        // A battle's first frame: 500 cells crowd up and empty again.
        var burst = new SAPChunk[500];
        for (var i = 0; i < burst.Length; i++)
        {
            burst[i] = new SAPChunk(i);
            GrowTo(pool, burst[i], 8);
        }

        foreach (var chunk in burst)
        {
            pool.Shrink(chunk);
        }

        Assert.Equal(500, pool.KeptOf(8));

        // Then each frame 20 cells fill to 8 entries and empty, on the same chunk objects.
        var steady = Enumerable.Range(0, 20).Select(i => new SAPChunk(1000 + i)).ToArray();
        void Frame()
        {
            foreach (var chunk in steady)
            {
                GrowTo(pool, chunk, 8);
            }

            foreach (var chunk in steady)
            {
                pool.Shrink(chunk);
            }

            pool.Settle();
        }

        for (var f = 0; f < ChunkArrayPool.SettleFrames; f++)
        {
            Frame();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 3 * ChunkArrayPool.SettleFrames; f++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(sized ? 500 : 40, pool.KeptOf(8));
    }

    private static void GrowTo(ChunkArrayPool pool, SAPChunk chunk, int length)
    {
        while (chunk.Items.Length < length)
        {
            pool.GrowItems(chunk);
        }
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(ChunkListPool.MaxKeptCapacity, true)]
    [InlineData(ChunkListPool.MaxKeptCapacity + 1, false)]
    [InlineData(2048, false)]
    public void SpareList_IsKept_OnlyWhileSmall(int capacity, bool kept)
    {
        var emptied = new List<SAPChunk>(capacity);
        var spare = ChunkListPool.Spare(emptied);

        Assert.Equal(kept, ReferenceEquals(emptied, spare));
        Assert.InRange(spare.Capacity, 0, ChunkListPool.MaxKeptCapacity);
        Assert.Empty(spare);
    }
}
