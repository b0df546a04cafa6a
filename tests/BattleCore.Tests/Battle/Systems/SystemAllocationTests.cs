/*
 * Fills one world with a parent and 2500 linked children, runs the matrix, direction and distance
 * systems over it, and checks that warmed-up frames allocate no managed memory. The warm-up frames
 * must come before both measurements, because first-time growth would otherwise be counted. The
 * calling thread is measured first with an exact per-thread counter, then the whole process, which
 * also covers worker threads.
 */
using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameSystems;

namespace BattleCore.Tests.Battle.Systems;

[CollectionDefinition(nameof(SystemAllocationCollection), DisableParallelization = true)]
public sealed class SystemAllocationCollection
{
}

/// <summary>Runs alone, so the process-wide byte count sees only the systems and their workers.</summary>
[Collection(nameof(SystemAllocationCollection))]
public sealed class SystemAllocationTests
{
    [Fact]
    public void Frame_OfMatrixAndJobSystems_AllocatesNothingOnceWarm()
    {
        var world = new EntityWorld();
        var transforms = world.GetPool<TransformComponent>();
        var parent = world.NewEntity();
        transforms.Add(parent).position = new Float2(1f, 1f);
        for (var i = 0; i < 2500; i++)
        {
            var e = world.NewEntity();
            transforms.Add(e).position = new Float2(i, -i);
            world.GetPool<MoveDirectionComponent>().Add(e).targetPosition = new Float2(3f, 4f);
            world.GetPool<DistanceComponent>().Add(e).targetPosition = new Float2(-3f, 4f);
            ref var link = ref world.GetPool<ParentComponent>().Add(e);
            link.parent = parent;
            link.syncTransform = true;
        }

        var group = new SystemGroup(world)
            .Add(new MatrixSystem())
            .Add(new MoveDirctionJobSystem())
            .Add(new DistanceJobSystem());
        group.Init();
        // Lets buffers grow to their lasting size, so the windows below see steady frames only.
        RunFrames(group, 200);

        var thread = GC.GetAllocatedBytesForCurrentThread();
        RunFrames(group, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - thread);

        // Other threads of the test host allocate now and then; noise only adds, so the least of a few
        // windows bounds what the systems and the workers allocated.
        var least = long.MaxValue;
        // Stops at the first window that reads zero; one clean window is proof enough, while ten
        // noisy ones fail the test.
        for (var attempt = 0; attempt < 10 && least != 0; attempt++)
        {
            var process = GC.GetTotalAllocatedBytes(true);
            RunFrames(group, 20);
            least = Math.Min(least, GC.GetTotalAllocatedBytes(true) - process);
        }

        Assert.Equal(0, least);
        // Entity 0 is the parent, so entity 1 is the first child, at the origin with target (-3,
        // 4): 9 + 16 = 25. This shows the systems really worked.
        Assert.Equal(25f, world.GetPool<DistanceComponent>().Get(1).value);
    }

    private static void RunFrames(SystemGroup group, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            group.Run();
        }
    }
}
