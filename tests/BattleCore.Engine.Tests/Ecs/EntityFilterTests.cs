/*
 * Checks which entities a filter hands out in a foreach walk, and what happens when entities,
 * components or the world change while one is open. The constructor makes three pools in a fresh
 * world; the tests add and delete components through them and compare the ids a walk gave with the
 * ids expected. The rule behind many cases is that an open walk locks its filter: joins and leaves
 * wait until the enumerator is disposed, while dead entities are skipped at once. Tests that
 * depend on pool order or table sizes build their own world.
 */
using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

public class EntityFilterTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so ids start over from 0 and no
    /// filter or lock carries over. Literal ids such as [0, 1] depend on that.
    /// </summary>
    private readonly EntityWorld _world = new();
    private readonly ComponentPool<Plain> _plain;
    private readonly ComponentPool<Tag> _tag;
    private readonly ComponentPool<Callback> _callback;

    public EntityFilterTests()
    {
        _plain = _world.GetPool<Plain>();
        _tag = _world.GetPool<Tag>();
        _callback = _world.GetPool<Callback>();
    }

    private int[] Walk(EntityFilter filter)
    {
        var seen = new List<int>();
        foreach (var e in filter)
        {
            seen.Add(e);
        }

        return seen.ToArray();
    }

    /// <summary>
    /// With 3 entities, moves 1 to 3 land on an entity, move 4 is the first past the end and move 9
    /// is well beyond it. Zero moves covers the position before the first entity.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 0)]
    [InlineData(3, 4)]
    [InlineData(3, 9)]
    public void Current_BeforeTheFirstMoveOrPastTheEnd_IsNoEntity_NotMemoryOutsideTheList(int entities, int moves)
    {
        var filter = _world.Filter().With<Plain>().Build();
        for (var i = 0; i < entities; i++)
        {
            _plain.Add(_world.NewEntity());
        }

        Assert.Equal(-1, CurrentAfter(filter, moves));
        Assert.False(filter.IsLocked);
        Assert.Throws<InvalidOperationException>(() => _plain.Get(-1));
    }

    /// <summary>
    /// Drives the enumerator by hand because foreach exposes Current only after a successful move.
    /// The return value is read before the finally block runs, and Dispose then releases the lock
    /// that the caller checks.
    /// </summary>
    private static int CurrentAfter(EntityFilter filter, int moves)
    {
        var walk = filter.GetEnumerator();
        try
        {
            for (var i = 0; i < moves; i++)
            {
                walk.MoveNext();
            }

            return walk.Current;
        }
        finally
        {
            walk.Dispose();
        }
    }

    [Fact]
    public void WorldDestroyedDuringAWalk_EndsTheWalk_WithoutHandingOutItsDeadEntities()
    {
        var filter = _world.Filter().With<Plain>().Build();
        for (var i = 0; i < 5; i++)
        {
            _plain.Add(_world.NewEntity());
        }

        var seen = new List<int>();
        foreach (var e in filter)
        {
            seen.Add(e);
            if (seen.Count == 2)
            {
                _world.Destroy();
            }
        }

        Assert.Equal([0, 1], seen);
        Assert.False(filter.IsLocked);
    }

    [Fact]
    public void Filter_HoldsEntitiesWithIncludedAndWithoutExcluded()
    {
        var filter = _world.Filter().With<Plain>().Without<Tag>().Build();
        var a = _world.NewEntity();
        var b = _world.NewEntity();
        _plain.Add(a);
        _plain.Add(b);
        _tag.Add(b);
        Assert.Equal(new[] { a }, Walk(filter));

        _tag.Del(b);
        Assert.Equal(new[] { a, b }, Walk(filter));
        // The same conditions named in another order give the filter that already exists, not a
        // second one.
        Assert.Same(filter, _world.Filter().Without<Tag>().With<Plain>().Build());
    }

    [Fact]
    public void FilterBuiltLate_FindsExistingEntities()
    {
        var e = _world.NewEntity();
        _plain.Add(e);
        Assert.Equal(new[] { e }, Walk(_world.Filter().With<Plain>().Build()));
    }

    [Fact]
    public void ChangesDuringAWalk_AreHeldBack_AndEveryStartingEntityComesUpOnce()
    {
        var filter = _world.Filter().With<Plain>().Without<Tag>().Build();
        var ids = new int[4];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = _world.NewEntity();
            _plain.Add(ids[i]);
        }

        var seen = new List<int>();
        foreach (var e in filter)
        {
            seen.Add(e);

            // Takes the entity out of the filter, adds a newcomer: neither shows in this walk.
            _tag.Add(e);
            var newcomer = _world.NewEntity();
            _plain.Add(newcomer);
            Assert.Equal(4, filter.Count);
        }

        Assert.Equal(ids, seen.ToArray());
        // Four left and four newcomers joined once the walk closed, so the count is 4 again and
        // can't show by itself that anything changed; the next check does.
        Assert.Equal(4, filter.Count);
        Assert.DoesNotContain(ids[0], Walk(filter));
    }

    [Fact]
    public void EntityDeletedEarlierInTheWalk_IsPassedOver()
    {
        var filter = _world.Filter().With<Plain>().Build();
        var a = _world.NewEntity();
        var b = _world.NewEntity();
        var c = _world.NewEntity();
        _plain.Add(a);
        _plain.Add(b);
        _plain.Add(c);
        // Deleting a runs this callback, so c dies inside another entity's deletion, before the
        // walk has reached it.
        _callback.Add(a).onRemove = () => _world.DelEntity(c);

        var seen = new List<int>();
        foreach (var e in filter)
        {
            seen.Add(e);
            if (e == a)
            {
                _world.DelEntity(a);
            }
        }

        Assert.Equal(new[] { a, b }, seen);
        Assert.Equal(new[] { b }, Walk(filter));
    }

    [Fact]
    public void EntityCreatedDuringAWalk_UnderTheIdOfOneDeletedInIt_NeverComesUp()
    {
        var hooked = _world.GetPool<Hooked>();
        var filter = _world.Filter().With<Plain>().With<Hooked>().Build();
        var ids = new int[3];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = _world.NewEntity();
            _plain.Add(ids[i]);
            hooked.Add(ids[i]);
        }

        var seen = new List<int>();
        var created = -1;
        foreach (var e in filter)
        {
            seen.Add(e);

            // Reads both components, as a walker may: a newcomer under a freed id would have no Hooked.
            hooked.Get(e);
            if (e == ids[0])
            {
                // Deleting first makes the freed id a candidate for the entity created next. If it
                // were reused here, the walk would reach the old list entry for ids[2] and hand
                // out a live entity that has Plain but no Hooked.
                _world.DelEntity(ids[2]);
                created = _world.NewEntity();
                _plain.Add(created);
            }
        }

        Assert.Equal(new[] { ids[0], ids[1] }, seen);
        Assert.NotEqual(ids[2], created);

        // Once no walk is open the freed id is handed out again.
        Assert.Equal(ids[2], _world.NewEntity());
    }

    [Fact]
    public void IdFreedDuringAWalkOfAnotherFilter_WaitsForThatWalkToEnd()
    {
        var other = _world.Filter().With<Tag>().Build();
        // The walked filter needs one entity, or the loop body would not run. The victim has no
        // Tag, so it is never part of that walk.
        _tag.Add(_world.NewEntity());
        var victim = _world.NewEntity();
        _plain.Add(victim);

        int reused;
        foreach (var e in other)
        {
            _world.DelEntity(victim);
            reused = _world.NewEntity();
            Assert.NotEqual(victim, reused);
        }

        Assert.Equal(victim, _world.NewEntity());
    }

    [Fact]
    public void RemovalCallbacksDuringADeletion_NeverSeeTheDyingEntityInAFilter()
    {
        // Pools made in this order, so deletion removes Tag, then runs the callback, then removes Plain.
        var world = new EntityWorld();
        var tag = world.GetPool<Tag>();
        var callback = world.GetPool<Callback>();
        var plain = world.GetPool<Plain>();
        // The filter at risk is this one: with Tag already removed and Plain still there, the
        // dying entity meets its conditions at the moment the callback runs.
        var withoutTag = world.Filter().With<Plain>().Without<Tag>().Build();
        var withPlain = world.Filter().With<Plain>().Build();

        var tagged = world.NewEntity();
        tag.Add(tagged);
        plain.Add(tagged);
        var seenWithout = new List<int>();
        callback.Add(tagged).onRemove = () => seenWithout.AddRange(Walk(withoutTag));

        var untagged = world.NewEntity();
        plain.Add(untagged);
        var seenWith = new List<int>();
        callback.Add(untagged).onRemove = () => seenWith.AddRange(Walk(withPlain));

        // The order sets what the callbacks can see: untagged is still alive during the first
        // deletion, and tagged is gone by the second, which leaves nothing to find.
        world.DelEntity(tagged);
        world.DelEntity(untagged);

        // Each callback sees only the other, live entity, never its own dying one.
        Assert.Equal(new[] { untagged }, seenWithout);
        Assert.Empty(seenWith);
        Assert.Equal(0, withoutTag.Count);
        Assert.Equal(0, withPlain.Count);
    }

    [Fact]
    public void WalkStartedAfterADeletionInsideAnOuterWalk_PassesOverTheDeadEntity()
    {
        var filter = _world.Filter().With<Plain>().Build();
        var a = _world.NewEntity();
        var b = _world.NewEntity();
        _plain.Add(a);
        _plain.Add(b);

        int[] inner = Array.Empty<int>();
        foreach (var e in filter)
        {
            if (e == a)
            {
                // The outer walk holds b's removal back, so b is still in the list when the inner
                // walk starts and has to be skipped because it is dead.
                _world.DelEntity(b);
                inner = Walk(filter);
            }
        }

        Assert.Equal(new[] { a }, inner);
    }

    [Fact]
    public void ExceptionInsideAWalk_ReleasesTheFilterAndAppliesHeldChanges()
    {
        var filter = _world.Filter().With<Plain>().Build();
        var a = _world.NewEntity();
        _plain.Add(a);

        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var e in filter)
            {
                // The removal is pending when the exception leaves the loop; the dispose that
                // foreach guarantees is what applies it.
                _world.DelEntity(e);
                throw new InvalidOperationException("boom");
            }
        });

        Assert.False(filter.IsLocked);
        Assert.Equal(0, filter.Count);
    }

    [Fact]
    public void RemoveAndReAddDuringAWalk_KeepsOneEntry()
    {
        var filter = _world.Filter().With<Plain>().Build();
        var a = _world.NewEntity();
        _plain.Add(a);
        foreach (var e in filter)
        {
            // The leave and the join are both held back and have to cancel out. Applying just one
            // of them would lose the entity or list it twice.
            _plain.Del(e);
            _plain.Add(e);
        }

        Assert.Equal(new[] { a }, Walk(filter));
    }

    [Fact]
    public void WarmWalkOverTenThousandEntitiesReadingTwoComponents_AllocatesNothing()
    {
        var hooked = _world.GetPool<Hooked>();
        var filter = _world.Filter().With<Plain>().With<Hooked>().Build();
        for (var i = 0; i < 10_000; i++)
        {
            var e = _world.NewEntity();
            _plain.Add(e).value = i;
            hooked.Add(e);
        }

        long Sum()
        {
            long sum = 0;
            foreach (var e in filter)
            {
                ref var p = ref _plain.Get(e);
                ref var h = ref hooked.Get(e);
                sum += p.value + h.marker;
            }

            return sum;
        }

        long SumThroughViews()
        {
            var plain = _plain.View();
            var hookedView = hooked.View();
            long sum = 0;
            foreach (var e in filter)
            {
                ref var p = ref plain.Get(e);
                ref var h = ref hookedView.Get(e);
                sum += p.value + h.marker;
            }

            return sum;
        }

        // Both paths run once before measuring, so one-time costs of a first call stay out of the
        // count.
        Sum();
        SumThroughViews();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var total = Sum();
        var totalThroughViews = SumThroughViews();
        // Worked out before the asserts, which may allocate on this thread themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Values 0 to 9,999 add up to 49,995,000 and a fresh Hooked carries marker 7, which adds
        // 70,000: 50,065,000 in total.
        Assert.Equal((9_999L * 10_000 / 2) + (7 * 10_000), total);
        Assert.Equal(total, totalThroughViews);
    }

    [Fact]
    public void WalkThroughViews_WhileTheWalkerMakesThePoolsGrow_ReadsAndWritesEveryComponent()
    {
        var world = new EntityWorld(new WorldConfig { Entities = 8, RecycledEntities = 1, Pools = 2, Filters = 1, PoolDenseSize = 8, PoolRecycledSize = 1 });
        var plain = world.GetPool<Plain>();
        var hooked = world.GetPool<Hooked>();
        var filter = world.Filter().With<Plain>().With<Hooked>().Build();
        var ids = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            var e = world.NewEntity();
            ids.Add(e);
            plain.Add(e).value = i;
            hooked.Add(e);
        }

        // Both views are taken before the pools grow and used through the whole walk, so they have
        // to follow a pool to its new tables. The first step brings each pool from 6 to 10
        // components, past its starting size of 8.
        var plainView = plain.View();
        var hookedView = hooked.View();
        var seen = new List<int>();
        foreach (var e in filter)
        {
            seen.Add(plainView.Get(e).value);
            plainView.Get(e).value += 100;

            // Newcomers join after the walk; their adds move both pools to new tables partway through.
            for (var k = 0; k < 4; k++)
            {
                var n = world.NewEntity();
                plain.Add(n).value = -1;
                hooked.Add(n);
            }

            Assert.Equal(7, hookedView.Get(e).marker);
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, seen);
        // Read back through the pool, not the view: a write that went to an abandoned table would
        // leave the old value i here.
        for (var i = 0; i < ids.Count; i++)
        {
            Assert.Equal(i + 100, plain.Get(ids[i]).value);
        }

        // Six entities at the start plus four for each of six steps.
        Assert.Equal(30, filter.Count);
    }
}
