/*
 * Pins down how an object pool reuses items: last returned is first taken, the clear hook runs on
 * return when the item has one, and counters tell taken from returned. Small private item types
 * make each rule observable, by counting clears or by numbering the constructions. The last test
 * holds a warmed pool to zero allocations.
 */
using BattleCore.Engine.Framework;

namespace BattleCore.Engine.Tests.Framework;

public class ObjectPoolTests
{
    private sealed class Item : IPoolable
    {
        public int value;
        public int clears;

        public void OnClear()
        {
            value = 0;
            clears++;
        }
    }

    private sealed class Bare
    {
        public int value;
    }

    [Fact]
    public void Return_ClearsAndKeeps_TakeReusesLastReturned()
    {
        var pool = new ObjectPool<Item>();
        var a = pool.Take();
        var b = pool.Take();
        a.value = 7;

        pool.Return(a);
        pool.Return(b);

        Assert.Equal((0, 1), (a.value, a.clears));
        Assert.Equal(2, pool.Count);
        Assert.Same(b, pool.Take());
        Assert.Same(a, pool.Take());
        Assert.NotSame(a, pool.Take());
        // Five takes (two at first, two reused, one new) less two returns leave three outstanding.
        Assert.Equal((5L, 2L, 3L), (pool.TakenCount, pool.ReturnedCount, pool.OutstandingCount));
    }

    [Fact]
    public void ItemsWithoutClearHook_KeepTheirValues()
    {
        var pool = new ObjectPool<Bare>();
        var item = pool.Take();
        item.value = 3;

        pool.Return(item);

        Assert.Equal(3, pool.Take().value);
    }

    [Fact]
    public void Return_RefusesNull_WithoutCounting()
    {
        var pool = new ObjectPool<Item>();

        Assert.Throws<ArgumentNullException>(() => pool.Return(null!));
        Assert.Equal(0, pool.ReturnedCount);
    }

    private sealed class Numbered
    {
        /// <summary>
        /// Shared by all instances, so a higher number means a later construction.
        /// </summary>
        private static int s_made;

        public readonly int Made = Interlocked.Increment(ref s_made);
    }

    [Fact]
    public void Reserve_MakesItemsUnderTheKeptOnes_TakenAfterThemInTheOrderMade()
    {
        var pool = new ObjectPool<Numbered>(2);
        var kept = new[] { pool.Take(), pool.Take(), pool.Take() };
        foreach (var item in kept)
        {
            pool.Return(item);
        }

        // Three items are already kept, so a request for two adds nothing.
        pool.Reserve(2);
        Assert.Equal(3, pool.Count);

        // Four items are made to reach seven, without counting as taken or returned. They go
        // beneath the kept three, which therefore still come out first, in reverse order of
        // return.
        pool.Reserve(7);
        Assert.Equal((7, 3L, 3L), (pool.Count, pool.TakenCount, pool.ReturnedCount));
        var taken = Enumerable.Range(0, 7).Select(_ => pool.Take()).ToList();
        Assert.Equal(kept.Reverse(), taken.Take(3));
        var made = taken.Skip(3).Select(n => n.Made).ToList();
        Assert.Equal(made.Order(), made);
        Assert.True(made[0] > kept.Max(n => n.Made));
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void WarmTakeAndReturn_AllocateNothing()
    {
        var pool = new ObjectPool<Item>();
        // Creates the item and any storage for it before the measurement starts.
        pool.Return(pool.Take());

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            pool.Return(pool.Take());
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
