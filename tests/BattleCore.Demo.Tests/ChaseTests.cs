using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Demo.Tests;

public class ChaseTests
{
    // Past the first shock wave (4 s), with monsters taken down and new ones spawned after the hero's pass.
    private const int Frames = 330;

    [Theory]
    [InlineData(400, true)]
    [InlineData(400, false)]
    [InlineData(0, true)]
    public void TheHerosPassChasingTheMonsters_PlaysTheSameBattle_AsTheChaseSystemAlone(int stress, bool autopilot)
    {
        var alone = Play(stress, autopilot, inHeroPass: false);
        var shared = Play(stress, autopilot, inHeroPass: true);

        Assert.Equal(0, alone.EarlyFrames);
        Assert.InRange(shared.EarlyFrames, Frames / 2, Frames);
        Assert.True(shared.Spawned > 0, "no monster came after the hero's pass");
        Assert.Equal(alone.Hash, shared.Hash);
    }

    [Fact]
    public void AMoverThatIsNoMonster_StillGetsItsDirection()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 4, Stress = 50 });
        scene.Setup();
        try
        {
            var world = scene.Battle.Entities;
            var mover = world.NewEntity();
            world.GetPool<TransformComponent>().Add(mover).position = new Float2(1f, 2f);
            world.GetPool<MoveDirectionComponent>().Add(mover).targetPosition = new Float2(4f, -3f);

            DemoRun.Frames(scene, backend, 1);

            ref readonly var move = ref world.GetPool<MoveDirectionComponent>().Get(mover);
            Assert.Equal(MoveDirctionJob.Direction(new Float2(1f, 2f), new Float2(4f, -3f)), move.value);
            Assert.Equal(1f, move.speedSqr, 6);
        }
        finally
        {
            scene.Dispose();
        }
    }

    private static (ulong Hash, int EarlyFrames, int Spawned) Play(int stress, bool autopilot, bool inHeroPass)
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 3, Stress = stress, Autopilot = autopilot });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            battle.Chase.ChaseInHeroPass = inHeroPass;
            DemoRun.Frames(scene, backend, Frames);
            return (BattleHash.Of(battle, Frames), battle.Chase.FramesChasedInHeroPass, battle.Waves.Spawned);
        }
        finally
        {
            scene.Dispose();
        }
    }
}
