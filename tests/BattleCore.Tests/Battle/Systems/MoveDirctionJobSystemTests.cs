using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Tests.Battle.Systems;

public sealed class MoveDirctionJobSystemTests
{
    [Theory]
    [InlineData(0f, 0f, 1.3f, 0.2f, 0.970143f, 0.242536f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 0.986394f, 0.164399f, 1f)]
    [InlineData(0f, 0f, -1.3f, 0.2f, -0.99624f, 0.08663f, 1f)]
    [InlineData(0f, 0f, 10f, 1f, 0.995997f, 0.089384f, 1f)]
    [InlineData(0f, 0f, 0.3f, 0f, 1f, 0f, 1f)]
    [InlineData(2f, 2f, 2f, 2f, 0f, 0f, 0f)]
    public void Run_WritesTheDirectionTowardsTheAimPoint(
        float px, float py, float tx, float ty, float vx, float vy, float speedSqr)
    {
        var world = new EntityWorld();
        var e = world.NewEntity();
        world.GetPool<TransformComponent>().Add(e).position = new Float2(px, py);
        ref var move = ref world.GetPool<MoveDirectionComponent>().Add(e);
        move.targetPosition = new Float2(tx, ty);
        move.roundThr = 0.75f;
        var group = new SystemGroup(world).Add(new MoveDirctionJobSystem());
        group.Init();

        group.Run();

        move = ref world.GetPool<MoveDirectionComponent>().Get(e);
        Assert.Equal(vx, move.value.x, 5);
        Assert.Equal(vy, move.value.y, 5);
        Assert.Equal(speedSqr, move.speedSqr, 5);
        Assert.Equal(new Float2(tx, ty), move.targetPosition);
        Assert.Equal(0.75f, move.roundThr);
        Assert.Equal(new Float2(px, py), world.GetPool<TransformComponent>().Get(e).position);
    }
}
