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
