/*
 * Checks the shapes and text that the debug helpers queue for a frame. The helpers write to static
 * queues on the graphics class, so each test clears the frame first to count just its own entries,
 * and again at the end to leave nothing for the next test.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Graphics;

public class DebugTests
{
    [Fact]
    public void WireBox_TurnedByMinusNinetyDegrees_StandsUpright()
    {
        G.ClearFrame();
        // 2 wide and 1 high, turned clockwise by a quarter turn: 1 wide and 2 high.
        Debug.DrawWireBox(new Float3(1, 1, 0), new Float3(2, 1, 0), Color.green, new Float3(0, 0, -90));

        var lines = G.debugLines.lines;
        Assert.Equal(4, lines.Length);
        // The extent is taken from the start points alone, which is enough when the edges run
        // round the box and each corner starts one.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var l in lines)
        {
            Assert.Equal(Color.green, l.color);
            minX = MathF.Min(minX, l.start.x);
            maxX = MathF.Max(maxX, l.start.x);
            minY = MathF.Min(minY, l.start.y);
            maxY = MathF.Max(maxY, l.start.y);
        }

        Assert.Equal(1, maxX - minX, 4);
        Assert.Equal(2, maxY - minY, 4);
        // Turning must happen about the box's own centre, which stays at x = 1.
        Assert.Equal(1, (maxX + minX) / 2, 4);
        // The box's first corner (-1, -0.5) turned clockwise lands at (-0.5, 1) from the centre.
        Assert.Equal(0.5f, lines[0].start.x, 4);
        Assert.Equal(2f, lines[0].start.y, 4);
        G.ClearFrame();
    }

    [Fact]
    public void WireCircle_IsAClosedLoopAtTheRadius()
    {
        G.ClearFrame();
        Debug.DrawWireCircle(new Float3(1.5f, 1.5f, 0), new Float3(0, 0, 1), Color.red, 0.5f);

        var lines = G.debugLines.lines;
        Assert.Equal(Debug.CircleSegments, lines.Length);
        foreach (var l in lines)
        {
            var d = l.start - new Float3(1.5f, 1.5f, 0);
            Assert.Equal(0.5f, MathF.Sqrt(d.x * d.x + d.y * d.y + d.z * d.z), 4);
            // The normal points along z, so the circle has to stay in the plane of its centre.
            Assert.Equal(0f, l.start.z, 6);
        }

        // The last segment must end where the first began, or the ring has a gap.
        Assert.Equal(lines[0].start.x, lines[^1].end.x, 4);
        Assert.Equal(lines[0].start.y, lines[^1].end.y, 4);
        G.ClearFrame();
    }

    [Fact]
    public void HudText_CopiesTheCharacters()
    {
        G.ClearFrame();
        Span<char> buffer = stackalloc char[16];
        Assert.True(buffer.TryWrite($"fps {60}", out var written));
        Hud.DrawText(buffer[..written], 4, 8, 20, Color.white);
        // Overwrites the caller's buffer after the call; the label still reads "fps 60" only if
        // its characters were copied.
        buffer.Fill('x');

        var label = G.hudText.labels[0];
        Assert.Equal("fps 60", G.hudText.GetText(label).ToString());
        Assert.Equal((4, 8, 20), (label.x, label.y, label.fontSize));
        G.ClearFrame();
    }
}
