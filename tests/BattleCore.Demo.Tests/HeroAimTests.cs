using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameSystems;

namespace BattleCore.Demo.Tests;

public class HeroAimTests
{
    // The laser turns towards the monster the hero aims at and otherwise sweeps on: pointed at the monster
    // already, it stays put only if the monster is within the guns' reach (9) of the hero.
    [Theory]
    [InlineData(0f, 8.9f, true)]
    [InlineData(-8.9f, 0f, true)]
    [InlineData(9.5f, 0f, false)]
    [InlineData(0f, -9f, false)]
    [InlineData(7f, 7f, false)]
    public void TheHeroAims_OnlyAtAMonsterWithinReach(float dx, float dy, bool aimed)
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 5, ArenaHalfWidth = 20f, ArenaHalfHeight = 20f });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            var at = battle.Entities.GetPool<GameComponents.Common.TransformComponent>().Get(battle.HeroEntity).position;
            var monster = at + new Float2(dx, dy);
            battle.Entities.GetPool<EnemyComponent>().Get(battle.Spawn.Enemy(2, monster)).speed = 0f;
            var before = MathHelper.Angle(monster - (at + new Float2(0f, 0.2f)));
            battle.HeroState.laserAngle = before;

            DemoRun.Frames(scene, backend, 1);

            var turned = battle.HeroState.laserAngle - before;
            if (aimed)
            {
                Assert.Equal(0f, turned);
            }
            else
            {
                Assert.InRange(turned, 0.01f, 0.05f);
            }
        }
        finally
        {
            scene.Dispose();
        }
    }
}
