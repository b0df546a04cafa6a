/*
 * Exercises the static helper that divides the plane into unit cells, packs cell coordinates into
 * ids, lists and hashes the cells a box covers, and maintains the chunks that hold entries per
 * cell. Cells are counted from the centre of WorldBounds, so tests that list cells first open a
 * WorldBoundsScope. CalculateChunks writes ids into the shared ChunkCached array and reports how
 * many are valid, while GetChunks yields the same ids as a sequence. Chunk removal takes two
 * steps: RemoveFormChunk marks a slot, and BuildChunks later closes the gaps. The comparer that
 * sorts entries and the unordered pair type are covered at the end.
 */
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;
using BroadPhasePhysic2D;

namespace BattleCore.Tests.Physics.Broadphase;

public class BroadphaseHelperTests
{
    /// <summary>
    /// The id is x·65536 plus y read as an unsigned 16-bit number. For (-1, 2) that is -65536 + 2 =
    /// -65534, and for (1, -1) it is 65536 + 65535 = 131071. Without the unsigned step a negative y
    /// would overwrite the bits of x.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 2)]
    [InlineData(-1, 2, -65534)]
    [InlineData(0, -1, 65535)]
    [InlineData(1, -1, 131071)]
    [InlineData(-1, -1, -1)]
    [InlineData(-1, 0, -65536)]
    public void ChunkId_PacksXHighAndYAsUnsignedLow(short x, short y, int id)
    {
        Assert.Equal(id, BroadphaseHelper.ChunkId(x, y));
    }

    /// <summary>
    /// The cell is floor(p - centre) cut to 16 bits, so -0.5 falls in cell -1 and 32768.5 wraps to
    /// -32768. Finite values beyond the int range behave as if clamped to it first: 3e9 becomes
    /// int.MaxValue, whose low 16 bits read -1, and -3e9 becomes int.MinValue, whose low bits are
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 0)]
    [InlineData(-0.5f, 0f, -1)]
    [InlineData(1f, 0f, 1)]
    [InlineData(10.5f, 10f, 0)]
    [InlineData(32767.5f, 0f, 32767)]
    [InlineData(32768.5f, 0f, -32768)]
    [InlineData(float.NaN, 0f, 0)]
    [InlineData(float.PositiveInfinity, 0f, 0)]
    [InlineData(float.NegativeInfinity, 0f, 0)]
    [InlineData(3e9f, 0f, -1)]
    [InlineData(-3e9f, 0f, 0)]
    public void Cell_FloorsFromTheCentre_WrapsTo16Bits_NaNAndInfinityGiveZero(float p, float centre, short cell)
    {
        Assert.Equal(cell, BroadphaseHelper.Cell(p, centre));
    }

    /// <summary>
    /// Each row holds minX, minY, maxX, maxY of the world, then the same four of the box, then the
    /// ids in order. In the second row the world's centre is (10, 10), so 9.5 to 10.5 covers cells
    /// -1 and 0 on each axis: (-1, -1), (-1, 0), (0, -1), (0, 0).
    /// </summary>
    public static TheoryData<float[], int[]> CoveredCells => new()
    {
        { new float[] { -10, -10, 10, 10, -0.5f, 2.2f, 0.3f, 2.9f }, new[] { -65534, 2 } },
        { new float[] { 0, 0, 20, 20, 9.5f, 9.5f, 10.5f, 10.5f }, new[] { -1, -65536, 65535, 0 } },

        // A Max exactly on a boundary covers the cell above it.
        { new float[] { -10, -10, 10, 10, 0.2f, 0.2f, 1f, 0.5f }, new[] { 0, 65536 } },
        { new float[] { -10, -10, 10, 10, 0.5f, 0.5f, 0.5f, 0.5f }, new[] { 0 } },

        // Cells outside the bounds are produced like any other.
        { new float[] { -1, -1, 1, 1, 50.5f, -70.5f, 50.6f, -70.4f }, new[] { (50 << 16) | (-71 & 0xFFFF) } },

        // Min above Max on an axis: nothing.
        { new float[] { -10, -10, 10, 10, 2f, 0f, 1f, 0f }, Array.Empty<int>() },
        { new float[] { -10, -10, 10, 10, float.NaN, float.NaN, float.NaN, float.NaN }, new[] { 0 } },
        { new float[] { -10, -10, 10, 10, float.NegativeInfinity, 0.5f, float.PositiveInfinity, 0.5f }, new[] { 0 } },
    };

    [Theory]
    [MemberData(nameof(CoveredCells))]
    public void CalculateChunksAndGetChunks_ListTheCoveredCells_XOuterYInner(float[] v, int[] ids)
    {
        using var scope = new WorldBoundsScope(v[0], v[1], v[2], v[3]);
        var box = WorldBoundsScope.Box(v[4], v[5], v[6], v[7]);
        // A nonsense starting value shows that count is overwritten and not added to.
        var count = -5;
        BroadphaseHelper.CalculateChunks(box, ref count);
        Assert.Equal(ids, BroadphaseHelper.ChunkCached.AsSpan(0, count).ToArray());

        var sequence = BroadphaseHelper.GetChunks(box);
        // Walking the sequence twice must give the same ids, so a second enumeration starts over
        // from the first cell.
        Assert.Equal(ids, sequence.ToArray());
        Assert.Equal(ids, sequence.ToArray());
    }

    [Fact]
    public void GetChunks_ReadsBoxAndBoundsWhenEnumerationStarts_AndCannotReset()
    {
        using var scope = new WorldBoundsScope(-10, -10, 10, 10);
        var box = WorldBoundsScope.Box(0.5f, 0.5f, 0.5f, 0.5f);
        var sequence = BroadphaseHelper.GetChunks(box);
        // Both changes come after GetChunks returned but before anything is enumerated. The new
        // world centre is (-1, 0), so the box from x = 0.5 to 1.5 covers cells 1 and 2, with ids
        // 65536 and 131072. Values captured at the call would have given id 0 alone.
        box.Max = new Float2(1.5f, 0.5f);
        BroadphaseHelper.WorldBounds = WorldBoundsScope.Box(-11, -10, 9, 10);
        Assert.Equal(new[] { 65536, 131072 }, sequence.ToArray());

        using var enumerator = ((IEnumerable<int>)sequence).GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.Throws<NotSupportedException>(enumerator.Reset);
    }

    [Fact]
    public void CalculateChunks_GrowsTheCacheByDoubling_KeepingTheIdsInOrder()
    {
        using var scope = new WorldBoundsScope(-10, -10, 10, 10);
        // Starting from a known length makes the growth predictable: cells 0 to 9 on both axes are
        // 100 ids, and one doubling from 64 to 128 holds them.
        BroadphaseHelper.ChunkCached = new int[64];
        var box = WorldBoundsScope.Box(0.5f, 0.5f, 9.5f, 9.5f);
        var count = 0;
        BroadphaseHelper.CalculateChunks(box, ref count);
        Assert.Equal(100, count);
        Assert.Equal(128, BroadphaseHelper.ChunkCached.Length);
        // Comparing with the sequence proves that the ids written before the growth were carried
        // over in place.
        Assert.Equal(BroadphaseHelper.GetChunks(box).ToArray(), BroadphaseHelper.ChunkCached.AsSpan(0, 100).ToArray());

        // Smaller boxes reuse the grown array.
        BroadphaseHelper.CalculateChunks(WorldBoundsScope.Box(0.5f, 0.5f, 0.5f, 0.5f), ref count);
        Assert.Equal(1, count);
        Assert.Equal(128, BroadphaseHelper.ChunkCached.Length);
    }

    [Fact]
    public void CalculateChunks_ABoxOfAMillionCells_IsListedUnclipped()
    {
        using var scope = new WorldBoundsScope(-1, -1, 1, 1);
        // Cells run from -500 to 499 on each axis, 1000 by 1000, far beyond a world of -1 to 1.
        // With y as the inner loop, index 1000 is the first cell of the second column, (-499,
        // -500).
        var box = WorldBoundsScope.Box(-500, -500, 499.5f, 499.5f);
        var count = 0;
        BroadphaseHelper.CalculateChunks(box, ref count);
        Assert.Equal(1_000_000, count);
        Assert.Equal(BroadphaseHelper.ChunkId(-500, -500), BroadphaseHelper.ChunkCached[0]);
        Assert.Equal(BroadphaseHelper.ChunkId(499, 499), BroadphaseHelper.ChunkCached[count - 1]);
        Assert.Equal(BroadphaseHelper.ChunkId(-499, -500), BroadphaseHelper.ChunkCached[1000]);
        // The array is static, so a small one is put back to keep the million-entry one from
        // staying in use for later tests.
        BroadphaseHelper.ChunkCached = new int[64];
    }

    [Fact]
    public void CalculateChunks_WithoutWorldBounds_FailsNamingThem()
    {
        using var scope = new WorldBoundsScope(0, 0, 1, 1);
        // Clearing the bounds inside the scope leaves no centre to count cells from. The call has
        // to fail with a message that names the missing setting.
        BroadphaseHelper.WorldBounds = null;
        var count = 0;
        var error = Assert.Throws<InvalidOperationException>(() => BroadphaseHelper.CalculateChunks(new AABB(), ref count));
        Assert.Contains("BroadphaseHelper.WorldBounds", error.Message);
    }

    [Fact]
    public void ChunkSetHash_FollowsTheCellSet()
    {
        using var scope = new WorldBoundsScope(-10, -10, 10, 10);
        // The first two boxes differ in their corners but both cover (0, 0) and (0, 1); the third
        // covers (0, 0) and (1, 0). Equal hashes therefore mean an unchanged cell set, not an
        // unmoved box.
        var a = WorldBoundsScope.Box(0.1f, 0.1f, 0.9f, 1.9f);
        var moved = WorldBoundsScope.Box(0.2f, 0.3f, 0.8f, 1.5f);
        var other = WorldBoundsScope.Box(0.1f, 0.1f, 1.9f, 0.9f);
        Assert.Equal(BroadphaseHelper.CalculateChunksHash(a), BroadphaseHelper.CalculateChunksHash(moved));
        Assert.NotEqual(BroadphaseHelper.CalculateChunksHash(a), BroadphaseHelper.CalculateChunksHash(other));

        var count = 0;
        BroadphaseHelper.CalculateChunks(other, ref count);
        // One hash is computed from the box and the other from the first count ids in ChunkCached.
        // They agree only if both routes feed the same ids in the same order, so the order of
        // CalculateChunks matters here too.
        Assert.Equal(BroadphaseHelper.CalculateChunksHash(other), BroadphaseHelper.CaclulaterChunksWithCached(count));

        // Distinct neighbouring cell sets of one to four cells: the hash is seeded per run, so a rare
        // chance collision is allowed, a structural one (many equal hashes) is not.
        var seen = new HashSet<int>();
        var collisions = 0;
        for (var x = -8; x < 8; x++)
        {
            for (var y = -8; y < 8; y++)
            {
                // Each of the 256 positions adds a single cell and, on the next line, a square of
                // four. That makes 512 different sets.
                collisions += seen.Add(BroadphaseHelper.CalculateChunksHash(WorldBoundsScope.Box(x + 0.5f, y + 0.5f, x + 0.6f, y + 0.6f))) ? 0 : 1;
                collisions += seen.Add(BroadphaseHelper.CalculateChunksHash(WorldBoundsScope.Box(x + 0.5f, y + 0.5f, x + 1.5f, y + 1.5f))) ? 0 : 1;
            }
        }

        // With well spread 32-bit hashes, 512 sets form about 131,000 pairs, so the expected
        // number of chance collisions is roughly 0.00003. Three or more point to a pattern in the
        // hash.
        Assert.True(collisions <= 2, $"{collisions} of 512 cell sets share a hash");
    }

    [Fact]
    public void WarmCalculateChunksAndHash_AllocateNothing()
    {
        using var scope = new WorldBoundsScope(-10, -10, 10, 10);
        var box = WorldBoundsScope.Box(0.5f, 0.5f, 2.5f, 1.5f);
        var count = 0;
        var hash = 0;
        // A first pass over all the calls gets one-time costs, such as compilation and growth of
        // the cache, out of the way before measuring.
        BroadphaseHelper.CalculateChunks(box, ref count);
        hash = BroadphaseHelper.CaclulaterChunksWithCached(count) + BroadphaseHelper.CalculateChunksHash(box);
        foreach (var id in BroadphaseHelper.GetChunks(box))
        {
            hash += id;
        }

        // The counter covers this thread alone, so allocations by tests on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            BroadphaseHelper.CalculateChunks(box, ref count);
            hash += BroadphaseHelper.CaclulaterChunksWithCached(count);
            hash += BroadphaseHelper.CalculateChunksHash(box);
            // This loop is measured too: a sequence or enumerator placed on the heap would show up
            // in the byte count.
            foreach (var id in BroadphaseHelper.GetChunks(box))
            {
                hash += id;
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEqual(0, hash + 1);
    }

    [Fact]
    public void GetOrCreateChunk_CreatesOnce_TableKeepsCreationOrder()
    {
        var bp = new BroadphaseSAP();
        // Ids 5 and -1 are created in descending order, so a table that sorted its keys would fail
        // the check below.
        var c5 = BroadphaseHelper.GetOrCreateChunk(5, bp);
        var c1 = BroadphaseHelper.GetOrCreateChunk(-1, bp);
        Assert.Same(c5, BroadphaseHelper.GetOrCreateChunk(5, bp));
        Assert.Equal(new[] { 5, -1 }, bp.Chunks.Keys.ToArray());
        Assert.Equal(-1, c1.Id);
        // int.MaxValue stands for "no free slot": any real index is lower, so the first removal
        // can take the minimum without a special case.
        Assert.Equal(int.MaxValue, c1.FreeIndex);
        Assert.True(c1.IsDirty);
        Assert.Equal(SAPChunk.InitialCapacity, c1.Items.Length);
        Assert.Empty(c1.Pairs);
        Assert.Empty(bp.Removed);
    }

    [Fact]
    public void RemoveAndCompact_KeepLiveOrder_AndTrackTheLowestFreeIndex()
    {
        // Entities are 10 to 14 in slots 0 to 4, and 13 in slot 3 is static, so the dynamic count
        // starts at 4.
        var chunk = Chunk(5, staticAt: 3);
        // The higher slot is emptied first, so FreeIndex has to drop from 3 to 1. Removing the
        // static 13 leaves the dynamic count alone, and removing 11 lowers it to 3.
        BroadphaseHelper.RemoveFormChunk(chunk, 13);
        BroadphaseHelper.RemoveFormChunk(chunk, 11);
        Assert.Equal(1, chunk.FreeIndex);
        Assert.Equal(5, chunk.Length);
        Assert.Equal(3, chunk.DynamicCounter);
        // Removal only marks the slot, with entity -1 and no box. Length, layer and the static
        // flag stay until compaction.
        Assert.Equal(-1, chunk.Items[3].Entity);
        Assert.Null(chunk.Items[3].AABB);
        Assert.True(chunk.Items[3].IsStatic);
        Assert.Equal(3, chunk.Items[3].Layer);

        // Compaction moves the live entries down over the marked slots without changing their
        // order, shortens Length and resets FreeIndex.
        BroadphaseHelper.BuildChunks(chunk);
        Assert.Equal(3, chunk.Length);
        Assert.Equal(int.MaxValue, chunk.FreeIndex);
        Assert.Equal(new[] { 10, 12, 14 }, Entities(chunk));

        // Nothing to do: the chunk stays as it is.
        BroadphaseHelper.BuildChunks(chunk);
        Assert.Equal(new[] { 10, 12, 14 }, Entities(chunk));
    }

    [Fact]
    public void RemoveFormChunk_MissingEntity_ChangesNothing_RepeatedEntity_OnlyTheFirst()
    {
        var chunk = Chunk(3, staticAt: -1);
        BroadphaseHelper.RemoveFormChunk(chunk, 99);
        Assert.Equal(int.MaxValue, chunk.FreeIndex);
        Assert.Equal(3, chunk.DynamicCounter);

        // Slots 0 and 2 now both hold entity 10. A removal stops at the first match, so it takes
        // one call for each copy.
        chunk.Items[2].Entity = 10;
        BroadphaseHelper.RemoveFormChunk(chunk, 10);
        Assert.Equal(0, chunk.FreeIndex);
        Assert.Equal(new[] { -1, 11, 10 }, Entities(chunk));

        // Removing past the free index keeps the lowest one.
        BroadphaseHelper.RemoveFormChunk(chunk, 10);
        Assert.Equal(0, chunk.FreeIndex);
        BroadphaseHelper.BuildChunks(chunk);
        Assert.Equal(new[] { 11 }, Entities(chunk));
        Assert.Equal(1, chunk.DynamicCounter);
    }

    [Fact]
    public void Comparer_OrdersByMinOnItsAxis_NaNComparesEqual()
    {
        var comparer = new AABBComparer();
        var a = new BroadphaseAABB { AABB = WorldBoundsScope.Box(0, 5, 1, 6) };
        var b = new BroadphaseAABB { AABB = WorldBoundsScope.Box(1, 2, 2, 3) };
        var nan = new BroadphaseAABB { AABB = WorldBoundsScope.Box(float.NaN, float.NaN, 0, 0) };
        // A new comparer uses the x axis: Min.x is 0 for a and 1 for b. On axis 1 the order
        // reverses, because Min.y is 5 for a and 2 for b.
        Assert.Equal(-1, comparer.Compare(a, b));
        Assert.Equal(1, comparer.Compare(b, a));
        Assert.Equal(0, comparer.Compare(a, a));
        Assert.Equal(0, comparer.Compare(a, nan));
        comparer.UpdateSortAxis(1);
        Assert.Equal(1, comparer.Compare(a, b));
        Assert.Equal(0, comparer.Compare(nan, b));
    }

    [Fact]
    public void ComparerSort_OrdersOnTheChosenAxis_WithoutAllocating()
    {
        var comparer = new AABBComparer();
        var items = new BroadphaseAABB[8];
        for (var i = 0; i < items.Length; i++)
        {
            // Min.x runs 0, 5, 2, 7, 4, 1, 6, 3 and Min.y runs 7 down to 0. Both axes have
            // distinct keys, so each sort has exactly one right answer.
            items[i] = new BroadphaseAABB { Entity = i, AABB = WorldBoundsScope.Box((i * 5) % 8, 7 - i, 9, 9) };
        }

        // Only the first six entries are sorted, so entities 6 and 7 must stay at the end. This
        // first call also warms up the sort before the allocation count begins.
        comparer.Sort(items.AsSpan(0, 6));
        var before = GC.GetAllocatedBytesForCurrentThread();
        comparer.UpdateSortAxis(1);
        comparer.Sort(items.AsSpan(0, 6));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0, 6, 7 }, items.Select(e => e.Entity).ToArray());
        comparer.UpdateSortAxis(0);
        comparer.Sort(items.AsSpan(0, 6));
        Assert.Equal(new[] { 0, 5, 2, 4, 1, 3, 6, 7 }, items.Select(e => e.Entity).ToArray());
    }

    [Fact]
    public void Pair_IsEqualAndHashesAlikeInEitherOrder()
    {
        // (7, 3) equals (3, 7) and is dropped. The set keeps the pair it saw first, which is why
        // EntityA of the first one is 3.
        var set = new HashSet<BroadphasePair> { new(3, 7), new(7, 3), new(3, 8) };
        Assert.Equal(new[] { new BroadphasePair(3, 7), new BroadphasePair(3, 8) }, set.ToArray());
        Assert.Equal(3, set.First().EntityA);
        Assert.True(new BroadphasePair(1, 2) == new BroadphasePair(2, 1));
        Assert.Equal(new BroadphasePair(1, 2).GetHashCode(), new BroadphasePair(2, 1).GetHashCode());
        Assert.NotEqual(new BroadphasePair(1, 2), new BroadphasePair(1, 3));
    }

    /// <summary>
    /// Builds a filled chunk directly, without the helper under test. Slot i holds entity 10 + i on
    /// layer i, and staticAt = -1 makes every entry dynamic. DynamicCounter and Length must match
    /// the items, since removal and compaction update them and do not recount.
    /// </summary>
    private static SAPChunk Chunk(int length, int staticAt)
    {
        var chunk = new SAPChunk(0) { Items = new BroadphaseAABB[length] };
        for (var i = 0; i < length; i++)
        {
            var isStatic = i == staticAt;
            chunk.Items[i] = new BroadphaseAABB { Entity = 10 + i, Layer = i, IsStatic = isStatic, AABB = new AABB() };
            chunk.DynamicCounter += isStatic ? 0 : 1;
        }

        chunk.Length = length;
        return chunk;
    }

    /// <summary>
    /// Reads only the first Length slots, so marked slots appear as -1 until compaction, and
    /// leftovers beyond Length do not appear.
    /// </summary>
    private static int[] Entities(SAPChunk chunk)
    {
        var ids = new int[chunk.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = chunk.Items[i].Entity;
        }

        return ids;
    }
}
