/*
 * Checks that DistanceJobSystem writes the squared distance between an entity's position and its
 * target into DistanceComponent. The first test covers single pairs; the second runs the system on
 * an empty world, adds thousands of entities, then runs it again to catch anything stale kept from
 * the first run.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Tests.Battle.Systems;

public sealed class DistanceJobSystemTests
{
    /// <summary>
    /// No root is taken: offsets of 3 and 4 give 9+16=25. The second row has negative and mixed
    /// signs and also gives 25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 25f)]
    [InlineData(-2f, 5f, 1f, 1f, 25f)]
    [InlineData(1.5f, 1.5f, 1.5f, 1.5f, 0f)]
    public void Run_WritesTheSquaredDistanceToTheTarget(float px, float py, float tx, float ty, float expected)
    {
        var world = new EntityWorld();
        var e = world.NewEntity();
        world.GetPool<DistanceComponent>().Add(e).targetPosition = new Float2(tx, ty);
        world.GetPool<TransformComponent>().Add(e).position = new Float2(px, py);
        var group = new SystemGroup(world).Add(new DistanceJobSystem());
        group.Init();

        group.Run();

        Assert.Equal(expected, world.GetPool<DistanceComponent>().Get(e).value);
        Assert.Equal(new Float2(px, py), world.GetPool<TransformComponent>().Get(e).position);
    }

    [Fact]
    public void Run_AfterAnEmptyFirstRun_SeesEntitiesAddedLater_AcrossSeveralChunks()
    {
        var world = new EntityWorld();
        var distances = world.GetPool<DistanceComponent>();
        var transforms = world.GetPool<TransformComponent>();
        var group = new SystemGroup(world).Add(new DistanceJobSystem());
        group.Init();

        // The filter is fetched and kept on this run, while the pools still have their first arrays.
        group.Run();

        // Every third entity has a transform only, so entity ids, transform slots and distance slots all differ.
        const int count = 2500;
        var withDistance = new List<int>();
        // Two of three entities get a distance, so reaching 2500 takes 3749 entities.
        for (var i = 0; withDistance.Count < count; i++)
        {
            var e = world.NewEntity();
            transforms.Add(e).position = new Float2(i, 0f);
            if (i % 3 != 2)
            {
                distances.Add(e).targetPosition = new Float2(0f, 1f);
                withDistance.Add(e);
            }
        }

        group.Run();

        foreach (var e in withDistance)
        {
            var x = transforms.Get(e).position.x;
            // Exact equality holds because x is a whole number up to 3748, and its square plus 1
            // stays below 2^24, where floats still hold whole numbers exactly.
            Assert.Equal(x * x + 1f, distances.Get(e).value);
        }
    }
}
