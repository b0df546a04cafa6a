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
            Assert.Equal(SAPChunk.InitialCapacity, chunk.Items.Length);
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
