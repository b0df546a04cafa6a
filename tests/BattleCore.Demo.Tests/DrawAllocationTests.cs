using BattleCore.Demo.Battle;
using BattleCore.Engine.Graphics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Demo.Tests;

public class DrawAllocationTests
{
    [Fact]
    public void WarmFrames_OfTheBattlesDrawSystems_AllocateNothing()
    {
        // A stress battle keeps its crowd at 5,000: a wave battle grows from wave to wave, and growing is
        // not warm.
        using var battle = new BattleWorld(new BattleSettings { Seed = 3, Stress = 5000, Autopilot = true });
        using var backend = new HeadlessBackend();
        long drawn = 0;

        // Monsters die, flash and are replaced all through the battle; the draw group and the present
        // see all of it, and only they are measured.
        long Frame()
        {
            battle.Logic.Run();
            var before = GC.GetAllocatedBytesForCurrentThread();
            battle.Draw.Run();
            G.PresentFrame(backend);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            drawn += backend.lastFrameStats.drawCalls;
            return bytes;
        }

        for (var f = 0; f < 240; f++)
        {
            Frame();
        }

        long allocated = 0;
        for (var f = 0; f < 240; f++)
        {
            allocated += Frame();
        }

        Assert.Equal(0, allocated);
        Assert.True(drawn > 0);
    }
}
