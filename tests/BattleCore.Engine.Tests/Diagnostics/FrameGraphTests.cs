/*
 * Tests the frame-time graph in two halves: FrameProfile, a ring of measured frames, and
 * FrameGraph, which draws that ring as coloured panels. Draw adds its panels to the static
 * Frame.hudText, so the tests read the geometry back from there. That list is shared by the whole
 * process, which is why it is cleared before and after each test. Later tests hold the graph to
 * few panels, no allocation when warm, and the space it reserved.
 */
using BattleCore.Engine.Diagnostics;
using BattleCore.Engine.Mathematics;
using Frame = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Diagnostics;

public sealed class FrameGraphTests : IDisposable
{
    private static readonly string[] Names = ["a", "b"];
    private static readonly Color[] Colors = [new(1f, 0f, 0f, 1f), new(0f, 1f, 0f, 1f)];

    public FrameGraphTests() => Frame.ClearFrame();

    [Fact]
    public void TheRing_KeepsTheLatestFrames_OldestFirst_AndMarksFramesWhoseCollectionCountGrew()
    {
        var profile = new FrameProfile(lanes: 2, capacity: 3);
        for (var f = 1; f <= 5; f++)
        {
            // Collections grow after frames 2 and 4; the first frame only sets the count it starts from.
            profile.Record([f, -1f], bytes: f * 10, collections: f < 2 ? 7 : f < 4 ? 8 : 9);
        }

        Assert.Equal(3, profile.Count);
        // Index 0 is the oldest frame kept: of five frames in three places, 3, 4 and 5 remain.
        Assert.Equal([3f, 4f, 5f], [profile.Ms(0, 0), profile.Ms(1, 0), profile.Ms(2, 0)]);
        // The lane was recorded as -1 and reads back as 0, so a negative time cannot reach the
        // drawing.
        Assert.Equal(0f, profile.Ms(2, 1));
        Assert.Equal(50, profile.Bytes(2));
        // Counts run 7, 8, 8, 9, 9, so among the frames kept only frame 4 is higher than the one
        // before it.
        Assert.Equal([false, true, false], [profile.Collected(0), profile.Collected(1), profile.Collected(2)]);
        Assert.Throws<ArgumentOutOfRangeException>(() => profile.Ms(3, 0));
    }

    [Fact]
    public void Columns_StackTheLanes_ClipAtTheTop_AndTheBudgetLineSitsAtHalfHeight()
    {
        var profile = new FrameProfile(2, capacity: 4);
        profile.Record([5f, 5f], 0, 0);
        profile.Record([100f, 100f], 0, 0);
        // The 10 ms budget sits at half of 100 px, which makes the scale 5 px per ms.
        var graph = new FrameGraph(profile, Names, Colors) { BudgetMs = 10f, GraphHeight = 100, ColumnWidth = 2 };
        graph.Draw(0, 0);

        var panels = Frame.hudText.panels.ToArray();
        // The columns start 14 px below and 8 px right of the point given to Draw, so their foot
        // is at 114.
        var bottom = 14 + 100;

        // The first frame sits in column 2 of 4 (right-aligned); at 5 px per ms its two 5 ms lanes are 25 px each.
        var first = panels.Where(p => p.x == 8 + 4 && p.width == 2).OrderByDescending(p => p.y).ToArray();
        Assert.Equal([(bottom - 25, 25), (bottom - 50, 25)], first.Select(p => (p.y, p.height)));

        // Frame 2 would be 500 px tall: its first lane fills the graph and the second is not drawn.
        var second = panels.Where(p => p.x == 8 + 6 && p.width == 2).ToArray();
        Assert.Equal([(14, 100)], second.Select(p => (p.y, p.height)));

        // The budget line is 10 ms x 5 = 50 px above the foot, and spans all four columns although
        // only two hold frames.
        Assert.Contains(panels, p => p.height == 1 && p.y == bottom - 50 && p.width == 8);
    }

    [Fact]
    public void AStretchOfEqualFrames_IsOneRectanglePerLane_AndASpikeInItStandsAlone()
    {
        var profile = new FrameProfile(2, capacity: 10);
        for (var f = 0; f < 10; f++)
        {
            profile.Record(f == 6 ? [9f, 1f] : [3f, 1f], bytes: 0, collections: 0);
        }

        new FrameGraph(profile, Names, Colors) { BudgetMs = 10f, GraphHeight = 100, ColumnWidth = 2 }.Draw(0, 0);

        // Lanes here are 15, 45 or 5 px tall, so leaving out height 10 drops only panels that
        // share the colour without being columns.
        var lane0 = Frame.hudText.panels.ToArray().Where(p => p.color.Equals(Colors[0]) && p.height != 10).Select(p => (p.x, p.width, p.height));
        // Frames 0 to 5 merge into 6 x 2 = 12 px from x 8, the spike takes 2 px at 20, and the
        // last three frames take 6 px at 22.
        Assert.Equal([(8, 12, 15), (20, 2, 45), (22, 6, 15)], lane0);
        var lane1 = Frame.hudText.panels.ToArray().Where(p => p.color.Equals(Colors[1]) && p.height != 10).Select(p => (p.x, p.width, p.y));
        // The second lane's top is the sum of both: 15 + 5 = 20 px above the foot, and 45 + 5 = 50
        // at the spike. It splits there because its position changes, though its own time does
        // not.
        Assert.Equal([(8, 12, 114 - 20), (20, 2, 114 - 50), (22, 6, 114 - 20)], lane1);
    }

    [Fact]
    public void DrawingAFullGraph_AllocatesNothingOnceWarm()
    {
        var profile = new FrameProfile(2);
        var graph = new FrameGraph(profile, Names, Colors);
        for (var f = 0; f < 300; f++)
        {
            profile.Record([f % 17, 3f], f * 1000, f / 50);
        }

        // The first draw may allocate what is later reused, so it comes before the count.
        graph.Draw(0, 0);
        Frame.ClearFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            profile.Record([4f, 4f], 123_456, 9);
            graph.Draw(0, 0);
            Frame.ClearFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AGraphWhereNoTwoColumnsMerge_FitsWhatTheGraphReserved_WithRoomForTheRestOfTheHud()
    {
        // How many rectangles a frame needs follows the measured times, so a warm frame with jittery timings
        // must not be the first to need more than any frame before it.
        string[] names = ["a", "b", "c", "d", "e"];
        Color[] colors = [Colors[0], Colors[1], new(0f, 0f, 1f, 1f), new(1f, 1f, 0f, 1f), new(0f, 1f, 1f, 1f)];
        var profile = new FrameProfile(5);
        var graph = new FrameGraph(profile, names, colors);
        // Read before anything is drawn, so it shows what was reserved by the time the graph was
        // made, not what drawing made the list grow to.
        var reserved = Frame.hudText.panelCapacity;
        for (var f = 0; f < profile.Capacity; f++)
        {
            // Each lane alternates between two heights, so no column equals its neighbour and none
            // can merge. The rising collection count also sets a mark on each frame after the
            // first.
            var v = 1f + (f % 2);
            profile.Record([v, v + 0.5f, v, v + 0.25f, v], bytes: f * 997, collections: f);
        }

        graph.Draw(0, 0);

        // The 60 spare panels are the room kept for the rest of the HUD.
        Assert.True(Frame.hudText.panels.Length + 60 <= reserved, $"{Frame.hudText.panels.Length} panels drawn, {reserved} reserved");
    }

    public void Dispose() => Frame.ClearFrame();
}
