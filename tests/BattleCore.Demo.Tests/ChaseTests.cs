/*
 * Checks that ChaseSystem and the general movement job agree on where movers head. The first test
 * plays a stress battle for some frames, then runs the two systems one after the other by hand
 * through Run and compares directions and velocities around each step. The second lets the scene's
 * own frame steer an entity that has no EnemyComponent. Both work on the scene's live world, so
 * Setup comes first and the scene is disposed at the end.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BattleCore.Demo.Tests;

public class ChaseTests
{
    // The chase works out each monster's next direction itself; the movement job run after it must find
    // nothing to change, and the monster must walk along the direction it had before, not the new one.
    [Theory]
    [InlineData(1)]
    [InlineData(90)]
    public void AChasedMonster_WalksItsLastDirection_AndHasTheDirectionTheMovementJobWouldGive(int frames)
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 3, Stress = 300 });
        scene.Setup();
        try
        {
            var battle = scene.Battle;
            DemoRun.Frames(scene, backend, frames);
            var world = battle.Entities;
            var moves = world.GetPool<MoveDirectionComponent>();
            var bodies = world.GetPool<RigBodyComponent>();
            var speeds = world.GetPool<EnemyComponent>();
            var monsters = world.Filter().With<EnemyComponent>().With<MoveDirectionComponent>().Build();
            // Copied out before the chase runs, because the chase overwrites the directions in
            // place and the velocity has to be compared with the old ones.
            var before = new Dictionary<int, Float2>();
            foreach (var e in monsters)
            {
                before[e] = moves.Get(e).value;
            }

            // Runs the chase alone, without the rest of the frame, so nothing but the chase can
            // have changed the directions or velocities checked next.
            Run(world, new ChaseSystem(battle.Hero));
            var chased = new Dictionary<int, (Float2 Value, float Length)>();
            foreach (var e in monsters)
            {
                chased[e] = (moves.Get(e).value, moves.Get(e).speedSqr);
                // Compared exactly, with no tolerance: the velocity is the old direction times the
                // monster's own speed.
                Assert.Equal(before[e] * speeds.Get(e).speed, bodies.Get(e).Velocity);
            }

            Run(world, new MoveDirctionJobSystem());

            Assert.Equal(300, chased.Count);
            // Guards against an empty success: if the directions were all zero, the comparison
            // below would hold without proving anything.
            Assert.Contains(chased.Values, c => c.Value != default);
            foreach (var e in monsters)
            {
                // Both the direction and speedSqr must come out of the job identical to the last
                // bit of rounding, so the chase has to do the same arithmetic as the job.
                Assert.Equal(chased[e], (moves.Get(e).value, moves.Get(e).speedSqr));
            }
        }
        finally
        {
            scene.Dispose();
        }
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
            // Has a transform and a direction but no EnemyComponent, so the chase's monsters do
            // not include it and the movement job has to serve it.
            var mover = world.NewEntity();
            world.GetPool<TransformComponent>().Add(mover).position = new Float2(1f, 2f);
            world.GetPool<MoveDirectionComponent>().Add(mover).targetPosition = new Float2(4f, -3f);

            DemoRun.Frames(scene, backend, 1);

            ref readonly var move = ref world.GetPool<MoveDirectionComponent>().Get(mover);
            // Worked out from the starting position. The way to the target is (3, -5), about 5.83
            // long, so a unit direction is near (0.514, -0.857) and its squared length is 1, as
            // the next check expects.
            Assert.Equal(MoveDirctionJob.Direction(new Float2(1f, 2f), new Float2(4f, -3f)), move.value);
            Assert.Equal(1f, move.speedSqr, 6);
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>
    /// Wraps one system in a group of its own on the given world, initialises it and runs it once.
    /// The system is new to the world at that point, so Init has to come before Run.
    /// </summary>
    private static void Run(EntityWorld world, ISystem system)
    {
        var group = new SystemGroup(world).Add(system);
        group.Init();
        group.Run();
    }
}
