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
    [InlineData(0f, 0f, -1.6f, 0.2f, -0.997927f, 0.064383f, 1f)]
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

    [Fact]
    public void Direction_MatchesTheStepByStepRule_AtEveryMagnitude()
    {
        var random = new XorShift32(12345);
        for (var i = 0; i < 20_000; i++)
        {
            // Each axis has its own magnitude, 1e-3 to 1e10, so a huge kx (past 2^24, where every float is
            // even, and past the int range) meets a small ky that would show a wrong half step.
            var sx = Magnitude(ref random);
            var sy = Magnitude(ref random);
            var p = new Float2(Signed(ref random) * sx, Signed(ref random) * sy);
            var t = new Float2(Signed(ref random) * sx, Signed(ref random) * sy);

            // Float equality: the branch-free form may differ in the sign of a zero only.
            Assert.Equal(ByTheRule(p, t), MoveDirctionJob.Direction(p, t));
        }
    }

    private static float Magnitude(ref XorShift32 random) => MathF.Pow(10f, (float)(random.NextDouble() * 13 - 3));

    private static float Signed(ref XorShift32 random) => (float)(random.NextDouble() * 2 - 1);

    // The steps written out plainly, with the float remainder the job avoids.
    private static Float2 ByTheRule(Float2 p, Float2 t)
    {
        var kx = MathF.Floor((t.x - p.x) + (t.x - p.x));
        var ky = MathF.Floor((t.y - p.y) + (t.y - p.y));
        kx = kx > 0 ? kx - 1 : kx < 0 ? kx + 1 : kx;
        ky = ky > 0 ? ky - 1 : ky < 0 ? ky + 1 : ky;
        if (kx % 2f == 1f)
        {
            ky += 0.5f;
        }

        var v = new Float2(t.x + kx * 0.5f - p.x, t.y + ky * 0.5f - p.y);
        return v.x == 0f && v.y == 0f ? default : v * (1f / MathF.Sqrt(v.x * v.x + v.y * v.y));
    }
}
