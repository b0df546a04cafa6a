using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo.Tests;

public class AllocationTests
{
    // While 9,600 monsters close in on the hero, cells fill that were empty and contacts pile up: the battle makes
    // room for its crowd at start-up (physics storage, contact sets, draws), so the frames that follow take none.
    [Fact]
    public void AWarmBattleOf10000Entities_AllocatesNothingOnTheMainThread_AndCollectsNothing() => WarmBattle(120, autopilot: true);

    // The hero holds its ground, so the crowd settles round it; the guns, the laser and the shock waves go on
    // killing, and the fallen are replaced at the rim.
    [Fact]
    public void ABattleOf10000EntitiesWhoseCrowdHasFormed_AllocatesNothingOnTheMainThread_AndCollectsNothing() =>
        WarmBattle(900, autopilot: false, allowedBytes: 0);

    private static void WarmBattle(int warmFrames, bool autopilot, long allowedBytes = 0)
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Stress = 9600, Seed = 11, Autopilot = autopilot });
        scene.Setup();
        long bytes = 0;
        var gen0 = 0;
        var frame = 0;
        try
        {
            // Read at the start of a frame's step, so 600 whole frames (step and present) are measured and the
            // host's set-up and teardown (its frame handlers unsubscribed) are not.
            new HeadlessHost(backend).Run(warmFrames + 601, () =>
            {
                if (frame == warmFrames)
                {
                    bytes = GC.GetAllocatedBytesForCurrentThread();
                    gen0 = GC.CollectionCount(0);
                }
                else if (frame == warmFrames + 600)
                {
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    gen0 = GC.CollectionCount(0) - gen0;
                    frame++;
                    return;
                }

                scene.Update(NoInput.Instance);
                scene.Draw(backend.lastFrameStats, 720);
                frame++;
            });
            Assert.Equal(warmFrames + 601, frame);
            Assert.True(scene.Battle.Entities.AliveCount >= 10_000, $"only {scene.Battle.Entities.AliveCount} entities");
            Assert.True(scene.Battle.Score.Kills > 0, "nothing was hit, so deletion and respawn were not exercised");
            Assert.True(bytes <= allowedBytes, $"{bytes} bytes over 600 warm frames ({bytes / 600} a frame)");
            Assert.True(gen0 == 0, $"{gen0} gen-0 collections over 600 warm frames");
        }
        finally
        {
            scene.Dispose();
        }
    }

    [Fact]
    public void TheGamesOwnSystems_AllocateNothingOnceWarm_InABusyBattle()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Seed = 12, Autopilot = true, Stress = 3000 });
        scene.Setup();
        var bytes = new Dictionary<string, long>();
        var frame = 0;
        try
        {
            // Each of the game's systems run on its own, measured; the core's systems run unmeasured.
            new HeadlessHost(backend).Run(420, () =>
            {
                var logic = scene.Battle.Logic;
                for (var i = 0; i < logic.Systems.Count; i++)
                {
                    if (logic.Systems[i] is not BattleCore.Engine.Ecs.IRunSystem system)
                    {
                        continue;
                    }

                    var ours = system.GetType().Namespace!.StartsWith("BattleCore.Demo", StringComparison.Ordinal);
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    system.Run(logic);
                    var spent = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (ours && frame >= 120 && spent != 0)
                    {
                        var name = system.GetType().Name;
                        bytes[name] = bytes.GetValueOrDefault(name) + spent;
                    }
                }

                scene.Battle.News.Group.Run();
                frame++;
            });

            Assert.True(scene.Battle.Score.Kills > 0);
            Assert.True(bytes.Count == 0, string.Join(", ", bytes.Select(kv => $"{kv.Key} {kv.Value} B")));
        }
        finally
        {
            scene.Dispose();
        }
    }
}
