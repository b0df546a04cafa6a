using BattleCore.Engine.Ecs;

namespace BattleCore.Engine.Tests.Ecs;

public class ComponentPoolTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Get_AfterRandomAddsAndRemovals_FindsEveryComponentAndRefusesEveryMissingOne(int seed)
    {
        // Entities made together get consecutive slots, which lookups take a short way to; removals cut those
        // runs and recycled slots break them, and every lookup must still land on the entity's own component.
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        var entities = new List<int>();
        for (var i = 0; i < 64; i++)
        {
            entities.Add(world.NewEntity());
        }

        var expected = new Dictionary<int, int>();
        var random = new Random(seed);
        for (var step = 0; step < 2000; step++)
        {
            var e = entities[random.Next(entities.Count)];
            if (expected.Remove(e))
            {
                pool.Del(e);
            }
            else
            {
                // Runs of consecutive adds, as a spawn wave makes.
                for (var k = 0; k < random.Next(1, 6) && e + k < entities.Count && !expected.ContainsKey(e + k); k++)
                {
                    pool.Add(e + k).value = step * 100 + k;
                    expected[e + k] = step * 100 + k;
                }
            }

            foreach (var entity in entities)
            {
                if (expected.TryGetValue(entity, out var value))
                {
                    Assert.Equal(value, pool.Get(entity).value);
                }
                else
                {
                    Assert.Throws<InvalidOperationException>(() => pool.Get(entity));
                }
            }
        }
    }

    [Fact]
    public void WorldThatReservesOnFirstAdd_MakesAPoolsTablesAtItsFirstAdd_AndKeepsEveryComponentThroughGrowth()
    {
        var world = new EntityWorld(new WorldConfig { Entities = 16, PoolDenseSize = 8, ReservePoolsOnFirstAdd = true });
        var plain = world.GetPool<Plain>();
        var tags = world.GetPool<Tag>();
        var untagged = world.Filter().With<Plain>().Without<Tag>().Build(4);
        var tagged = world.Filter().With<Tag>().Build(4);
        Assert.Equal((1, 0), (plain.RawComponents.Length, plain.RawSlots.Length));

        var first = world.NewEntity();
        plain.Add(first).value = 1000;
        Assert.Equal((8, 16), (plain.RawComponents.Length, plain.RawSlots.Length));
        Assert.Equal((1, 0), (tags.RawComponents.Length, tags.RawSlots.Length));
        Assert.False(tags.Has(first));

        // Past both the pool's room and the entity table: the world and the pool grow, and nothing is lost.
        var entities = new List<int> { first };
        for (var i = 1; i < 40; i++)
        {
            var e = world.NewEntity();
            plain.Add(e).value = 1000 + i;
            entities.Add(e);
            if (i % 3 == 0)
            {
                tags.Add(e);
            }
        }

        for (var i = 0; i < entities.Count; i++)
        {
            Assert.Equal(1000 + i, plain.Get(entities[i]).value);
            Assert.Equal(i % 3 == 0 && i > 0, tags.Has(entities[i]));
        }

        Assert.Equal(entities.Where((_, i) => i % 3 != 0 || i == 0).Order(), Members(untagged).Order());
        Assert.Equal(entities.Where((_, i) => i % 3 == 0 && i > 0).Order(), Members(tagged).Order());
    }

    private static List<int> Members(EntityFilter filter)
    {
        var members = new List<int>();
        foreach (var e in filter)
        {
            members.Add(e);
        }

        return members;
    }

    [Fact]
    public void Get_OfAnEntityRemovedFromTheMiddleOfARun_Fails_AndItsNeighboursKeepTheirOwn()
    {
        var world = new EntityWorld();
        var pool = world.GetPool<Plain>();
        for (var i = 0; i < 8; i++)
        {
            pool.Add(world.NewEntity()).value = i;
        }

        pool.Del(3);

        // The same error whichever way the lookup went: cut from the run, or past the slot table.
        Assert.Equal("Entity 3 has no Plain.", Assert.Throws<InvalidOperationException>(() => pool.Get(3)).Message);
        Assert.Equal("Entity 100000 has no Plain.", Assert.Throws<InvalidOperationException>(() => pool.Get(100_000)).Message);
        Assert.Equal([0, 1, 2, 4, 5, 6, 7], new[] { 0, 1, 2, 4, 5, 6, 7 }.Select(e => pool.Get(e).value));

        // Back with the recycled slot, and the write lands where a read finds it.
        pool.Add(3).value = 33;
        pool.Get(3).value++;
        Assert.Equal(34, pool.Get(3).value);
        Assert.Equal(4, pool.Get(4).value);
    }
}
