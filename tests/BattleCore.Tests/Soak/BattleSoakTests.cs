using Xunit.Abstractions;

namespace BattleCore.Tests.Soak;

/// <summary>
/// The checks over one run of the churning battle (<see cref="SoakRun"/>). Run long with
/// BATTLECORE_SOAK_FRAMES=100000 and --filter Category=Soak.
/// </summary>
[Trait("Category", "Soak")]
public sealed class BattleSoakTests(SoakRun run, ITestOutputHelper output) : IClassFixture<SoakRun>
{
    // Live bodies, the delayed deletions that wait out the longest pause and a few frames more, the rays
    // (old and new) and the walls: what the battle keeps alive at most.
    public const int MaxEntities = SoakBattle.LiveTarget + (SoakBattle.ChurnPerFrame / 4 * (SoakBattle.MaxPauseFrames + 6))
        + (2 * SoakBattle.RayCount) + SoakBattle.WallCount;

    // Chunks follow occupancy: no more than the cells of the bounds and of the ring around them that the
    // largest box the physics enters reaches when it straddles the edge.
    public const int MaxChunks = (int)((2 * (SoakBattle.HalfExtent + SoakBattle.LargestRegistered + 1)) * (2 * (SoakBattle.HalfExtent + SoakBattle.LargestRegistered + 1)));

    // After warm-up the managed heap may grow by no more than this over the rest of the run.
    public const long HeapMargin = 16L << 20;

    [Fact]
    public void ChurningBattle_RunsWithoutAnError_AndKeepsItsBooks()
    {
        output.WriteLine(run.Summary);
        foreach (var line in run.FirstLines)
        {
            output.WriteLine(line);
        }

        Assert.Null(run.Error);
        Assert.Empty(run.Faults);
        Assert.Equal(0, run.BoxesLeftOut);
        Assert.InRange(run.PeakEntities, 1, MaxEntities);
    }

    [Fact]
    public void ChurningBattle_KeepsChunksAndTheHeapBounded()
    {
        output.WriteLine(run.Summary);

        Assert.Null(run.Error);
        Assert.InRange(run.PeakChunks, 1, MaxChunks);
        Assert.InRange(run.HeapEnd - run.HeapWarm, long.MinValue, HeapMargin);
    }
}
