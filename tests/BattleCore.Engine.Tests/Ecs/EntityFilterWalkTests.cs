/*
 * Checks EntityFilter.Walk, which calls Execute on a struct action for the entities it holds and
 * passes their components by reference. The tests fill the shared world with Make, run an action,
 * then read the results from the action's fields, which works because the action is passed by ref.
 * Small private action structs record, count, compare references or disturb the world in mid-walk.
 * Churn and Toggle make the random changes for the seeded tests, where the pools themselves are
 * the reference for what a walk should hand out.
 */
using System.Runtime.CompilerServices;
using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

public class EntityFilterWalkTests
{
    private readonly EntityWorld _world = new();
    private readonly ComponentPool<Plain> _plain;
    private readonly ComponentPool<Hooked> _hooked;
    private readonly ComponentPool<Tag> _tag;
    private readonly EntityFilter _filter;

    public EntityFilterWalkTests()
    {
        _plain = _world.GetPool<Plain>();
        _hooked = _world.GetPool<Hooked>();
        _tag = _world.GetPool<Tag>();
        _filter = _world.Filter().With<Plain>().With<Hooked>().Build();
    }

    /// <summary>
    /// Gives entity i of the batch value i and leaves Hooked as Add made it, with marker 7. Plain
    /// goes in first, so an entity joins the filter when its Hooked is added.
    /// </summary>
    private int[] Make(int count)
    {
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = _world.NewEntity();
            _plain.Add(ids[i]).value = i;
            _hooked.Add(ids[i]);
        }

        return ids;
    }

    [Fact]
    public void Walk_HandsOutEachEntityInStoredOrder_WithItsComponentsByReference()
    {
        var ids = Make(5);
        _plain.Del(ids[1]);
        _plain.Add(ids[1]).value = 1;

        var action = new Record { Seen = new List<int>() };
        _filter.Walk(_plain, _hooked, ref action);

        // Stored order: the last entity took the place of the one that left, which came back at the end.
        Assert.Equal(new[] { ids[0], ids[4], ids[2], ids[3], ids[1] }, action.Seen);
        Assert.Equal(5, action.Calls);
        for (var i = 0; i < ids.Length; i++)
        {
            Assert.Equal(i + 100, _plain.Get(ids[i]).value);
            // Markers start at 7; 8 shows that the action's increment reached the pool and not a
            // copy.
            Assert.Equal(8, _hooked.Get(ids[i]).marker);
        }

        var one = default(CountOne);
        _filter.Walk(_plain, ref one);
        Assert.Equal(5, one.Calls);

        var three = default(CountThree);
        var withTag = _world.Filter().With<Plain>().With<Hooked>().With<Tag>().Build();
        _tag.Add(ids[3]);
        withTag.Walk(_plain, _hooked, _tag, ref three);
        Assert.Equal(1, three.Calls);
    }

    [Fact]
    public void ChangesDuringAWalk_KeepTheWalkRules_AndLaterWritesLandInThePools()
    {
        var ids = Make(4);
        var action = new Disrupt
        {
            World = _world,
            Plain = _plain,
            Hooked = _hooked,
            First = ids[0],
            Doomed = ids[1],
            Stripped = ids[2],
            Seen = new List<int>(),
        };

        _filter.Walk(_plain, _hooked, ref action);

        // The doomed entity was deleted and the stripped one lost a walked component before their turns;
        // the newcomers joined during the walk. Only the last of the original entities comes up after them.
        Assert.Equal(new[] { ids[0], ids[3] }, action.Seen);
        // ids[3] started with value 3 and got 1000 added on its turn, after the pools had moved to
        // larger tables. A reference into an old table would have left 3 here.
        Assert.Equal(1003, _plain.Get(ids[3]).value);
        Assert.Equal(4 - 1 - 1 + 600, _filter.Count);
        Assert.False(_filter.IsLocked);
    }

    [Fact]
    public void ThrowingAction_EndsTheWalk_AndAppliesHeldBackChanges()
    {
        var ids = Make(2);
        var action = new DeleteThenThrow { World = _world };
        Assert.Throws<InvalidOperationException>(() => _filter.Walk(_plain, _hooked, ref action));
        Assert.False(_filter.IsLocked);
        // One of two entities is left: the deletion made before the throw was applied. Its id
        // being free again on the next line shows that the world, too, counts the walk as ended.
        Assert.Equal(1, _filter.Count);
        Assert.Equal(ids[0], _world.NewEntity());
    }

    [Fact]
    public void PoolOutsideTheFilter_IsRefused()
    {
        var action = default(CountOne);
        // Holds the same component type as _plain but belongs to another world, so matching by
        // type alone would let it through.
        var other = new EntityWorld().GetPool<Plain>();
        var ex = Assert.Throws<ArgumentException>(() => _world.Filter().With<Hooked>().Build().Walk(_plain, ref action));
        Assert.Contains(nameof(Plain), ex.Message);
        Assert.Throws<ArgumentException>(() => _filter.Walk(other, ref action));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FastWalkStartedInsideAnOuterWalk_SeesTheOuterWalksChanges(bool reAdd)
    {
        var ids = Make(3);
        var reads = new List<(int Entity, int Value)>();
        var newcomer = -1;
        foreach (var e in _filter)
        {
            if (e != ids[0])
            {
                continue;
            }

            if (reAdd)
            {
                // The newcomer takes the slot ids[1] gave up; ids[1] comes back in a new one.
                _plain.Del(ids[1]);
                newcomer = _world.NewEntity();
                _plain.Add(newcomer).value = 55;
                _hooked.Add(newcomer);
                _plain.Add(ids[1]).value = 11;
            }
            else
            {
                _world.DelEntity(ids[1]);
            }

            var action = new Read { Reads = reads };
            _filter.Walk(_plain, _hooked, ref action);
        }

        // The inner walk starts before the filter has caught up, so it has to find the current
        // slot of ids[1]: the old slot now holds the newcomer's 55, while its own value is 11. The
        // newcomer's join is still held back, so it isn't listed yet.
        var expected = reAdd
            ? new[] { (ids[0], 0), (ids[1], 11), (ids[2], 2) }
            : new[] { (ids[0], 0), (ids[2], 2) };
        Assert.Equal(expected, reads);
        Assert.Equal(reAdd ? 4 : 2, _filter.Count);

        // Once the outer walk has applied its changes, the filter knows the new slots.
        reads.Clear();
        var after = new Read { Reads = reads };
        _filter.Walk(_plain, _hooked, ref after);
        // The leave and rejoin of ids[1] cancelled out, so it keeps its place in the middle; the
        // newcomer is appended.
        var expectedAfter = reAdd
            ? new[] { (ids[0], 0), (ids[1], 11), (ids[2], 2), (newcomer, 55) }
            : new[] { (ids[0], 0), (ids[2], 2) };
        Assert.Equal(expectedAfter, reads);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AfterRandomChurn_EveryWalkHandsOutThePoolsOwnComponents(int seed)
    {
        var random = new Random(seed);
        var three = _world.Filter().With<Plain>().With<Hooked>().With<Tag>().Build(4);
        var live = new List<int>();
        for (var round = 0; round < 200; round++)
        {
            // Some rounds churn inside a walk, so the changes are held back and applied at its end.
            var inWalk = random.Next(3) == 0;
            var steps = random.Next(1, 12);
            if (inWalk)
            {
                // Leaving by break still disposes the enumerator, so the held changes are applied
                // before the check below. With no entity in the filter the body doesn't run and
                // the round changes nothing.
                foreach (var e in three)
                {
                    Churn(random, live, steps);
                    break;
                }
            }
            else
            {
                Churn(random, live, steps);
            }

            // Pools handed over in another order than the filter keeps its columns in.
            var check = new Same { Plain = _plain, Hooked = _hooked, Tag = _tag };
            three.Walk(_tag, _hooked, _plain, ref check);
            // Counted from the pools, without the filter, so a missed join or leave shows up as a
            // difference. Churn takes deleted ids out of live, so a recycled id isn't counted
            // twice.
            var expected = live.Count(e => _plain.Has(e) && _hooked.Has(e) && _tag.Has(e));
            Assert.Equal(expected, check.Calls);
            Assert.Equal(expected, three.Count);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TwoPoolWalks_AfterChangesBetweenThem_HandOutThePoolsOwnComponents(int seed)
    {
        // Long runs of consecutive ids and slots first, then churn that breaks and moves them; each state is
        // walked twice (the second walk reuses what the first worked out) and over two pool orders.
        var random = new Random(seed);
        var three = _world.Filter().With<Plain>().With<Hooked>().With<Tag>().Build(4);
        var live = new List<int>(Make(300));
        // Tagging the whole batch makes both filters start with the same 300 entities; churn then
        // lets them drift apart.
        foreach (var e in live)
        {
            _tag.Add(e);
        }

        for (var round = 0; round < 60; round++)
        {
            for (var pass = 0; pass < 2; pass++)
            {
                var check = new SameTwo { Plain = _plain, Hooked = _hooked };
                _filter.Walk(_plain, _hooked, ref check);
                Assert.Equal(_filter.Count, check.Calls);

                var reversed = new SameTwoReversed { Plain = _plain, Hooked = _hooked };
                // Walks two of the filter's three components, in the opposite order to the one it
                // was built with.
                three.Walk(_hooked, _plain, ref reversed);
                Assert.Equal(three.Count, reversed.Calls);
            }

            Churn(random, live, random.Next(1, 4));
        }
    }

    [Fact]
    public void WarmWalkOverTenThousandEntities_AllocatesNothing()
    {
        Make(10_000);
        var action = default(Sum);
        _filter.Walk(_plain, _hooked, ref action);
        // Clears the total of the warm-up walk; without this the sum would come out at twice the
        // expected 50,065,000.
        action = default;
        var before = GC.GetAllocatedBytesForCurrentThread();
        _filter.Walk(_plain, _hooked, ref action);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal((9_999L * 10_000 / 2) + (7 * 10_000), action.Total);
    }

    /// <summary>
    /// Seen has to be set before the walk, as a default instance has a null list and the first Add
    /// would throw.
    /// </summary>
    private struct Record : IEntityAction<Plain, Hooked>
    {
        public List<int> Seen;
        public int Calls;

        public void Execute(int entity, ref Plain c1, ref Hooked c2)
        {
            Seen.Add(entity);
            Calls++;
            c1.value += 100;
            c2.marker++;
        }
    }

    /// <summary>
    /// Makes random changes: of six rolls, 0 creates a bare entity, 1 deletes one and 2 to 5 toggle
    /// a component on a random live entity. An empty list also leads to a creation, as there is
    /// nothing to pick from. A new entity matches no filter here until later steps give it
    /// components.
    /// </summary>
    private void Churn(Random random, List<int> live, int steps)
    {
        for (var s = 0; s < steps; s++)
        {
            var roll = random.Next(6);
            if (roll == 0 || live.Count == 0)
            {
                live.Add(_world.NewEntity());
                continue;
            }

            var e = live[random.Next(live.Count)];
            if (roll == 1)
            {
                _world.DelEntity(e);
                live.Remove(e);
                continue;
            }

            switch (random.Next(3))
            {
                case 0: Toggle(_plain, e); break;
                case 1: Toggle(_hooked, e); break;
                default: Toggle(_tag, e); break;
            }
        }
    }

    private static void Toggle<T>(ComponentPool<T> pool, int e)
        where T : struct
    {
        if (pool.Has(e))
        {
            pool.Del(e);
        }
        else
        {
            pool.Add(e);
        }
    }

    /// <summary>
    /// Compares references, not values, because many components here can hold equal values and a
    /// mix-up would go unseen. AreSame is true just when both point to the same memory, so a copy
    /// or a slot in an outgrown table fails too.
    /// </summary>
    private struct Same : IEntityAction<Tag, Hooked, Plain>
    {
        public ComponentPool<Plain> Plain;
        public ComponentPool<Hooked> Hooked;
        public ComponentPool<Tag> Tag;
        public int Calls;

        public void Execute(int entity, ref Tag c1, ref Hooked c2, ref Plain c3)
        {
            Calls++;
            Assert.True(Unsafe.AreSame(ref c1, ref Tag.Get(entity)));
            Assert.True(Unsafe.AreSame(ref c2, ref Hooked.Get(entity)));
            Assert.True(Unsafe.AreSame(ref c3, ref Plain.Get(entity)));
        }
    }

    /// <summary>
    /// Copies the value out at the time of the call, so later changes to the component don't alter
    /// the record.
    /// </summary>
    private struct Read : IEntityAction<Plain, Hooked>
    {
        public List<(int Entity, int Value)> Reads;

        public void Execute(int entity, ref Plain c1, ref Hooked c2) => Reads.Add((entity, c1.value));
    }

    private struct CountOne : IEntityAction<Plain>
    {
        public int Calls;

        public void Execute(int entity, ref Plain c1) => Calls++;
    }

    private struct CountThree : IEntityAction<Plain, Hooked, Tag>
    {
        public int Calls;

        public void Execute(int entity, ref Plain c1, ref Hooked c2, ref Tag c3) => Calls++;
    }

    private struct SameTwo : IEntityAction<Plain, Hooked>
    {
        public ComponentPool<Plain> Plain;
        public ComponentPool<Hooked> Hooked;
        public int Calls;

        public void Execute(int entity, ref Plain c1, ref Hooked c2)
        {
            Assert.True(Unsafe.AreSame(ref c1, ref Plain.Get(entity)), $"entity {entity} got another entity's Plain");
            Assert.True(Unsafe.AreSame(ref c2, ref Hooked.Get(entity)), $"entity {entity} got another entity's Hooked");
            Calls++;
        }
    }

    /// <summary>
    /// The swapped type parameters make c1 the Hooked and c2 the Plain, which tests how a walk
    /// matches the pools it is given to the filter's components.
    /// </summary>
    private struct SameTwoReversed : IEntityAction<Hooked, Plain>
    {
        public ComponentPool<Plain> Plain;
        public ComponentPool<Hooked> Hooked;
        public int Calls;

        public void Execute(int entity, ref Hooked c1, ref Plain c2)
        {
            Assert.True(Unsafe.AreSame(ref c1, ref Hooked.Get(entity)), $"entity {entity} got another entity's Hooked");
            Assert.True(Unsafe.AreSame(ref c2, ref Plain.Get(entity)), $"entity {entity} got another entity's Plain");
            Calls++;
        }
    }

    private struct Sum : IEntityAction<Plain, Hooked>
    {
        public long Total;

        public void Execute(int entity, ref Plain c1, ref Hooked c2) => Total += c1.value + c2.marker;
    }

    /// <summary>
    /// Disturbs the walk on First's turn and writes on later turns, so those writes come after the
    /// pools have grown.
    /// </summary>
    private struct Disrupt : IEntityAction<Plain, Hooked>
    {
        public EntityWorld World;
        public ComponentPool<Plain> Plain;
        public ComponentPool<Hooked> Hooked;
        public int First;
        public int Doomed;
        public int Stripped;
        public List<int> Seen;

        public void Execute(int entity, ref Plain c1, ref Hooked c2)
        {
            Seen.Add(entity);
            if (entity == First)
            {
                World.DelEntity(Doomed);
                // This entity stays alive with its Plain but no longer matches the filter, unlike
                // Doomed, which is deleted outright.
                Hooked.Del(Stripped);

                // Enough newcomers to grow both pools' tables past their starting sizes.
                for (var i = 0; i < 600; i++)
                {
                    var e = World.NewEntity();
                    Plain.Add(e);
                    Hooked.Add(e);
                }
            }
            else
            {
                c1.value += 1000;
            }
        }
    }

    private struct DeleteThenThrow : IEntityAction<Plain, Hooked>
    {
        public EntityWorld World;

        public void Execute(int entity, ref Plain c1, ref Hooked c2)
        {
            // Deletes first so that a change is waiting when the exception leaves the walk.
            World.DelEntity(entity);
            throw new InvalidOperationException("action failed");
        }
    }
}
