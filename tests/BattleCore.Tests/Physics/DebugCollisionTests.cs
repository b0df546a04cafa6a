/*
 * Checks the outlines that DebugCollision adds to the static Graphics.debugLines: their number,
 * colour, size and place. That list is shared, so it is cleared before each test by the
 * constructor and afterwards by Dispose; lines left over would upset the counts. Each test places
 * one body, runs a frame, and then draws and reads the lines.
 */
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Tests.Fixtures;

namespace BattleCore.Tests.Physics;

public sealed class DebugCollisionTests : IDisposable
{
    public DebugCollisionTests() => Graphics.debugLines.Clear();

    public void Dispose() => Graphics.debugLines.Clear();

    [Fact]
    public void Circle_IsARedOutlineOfItsRadius_AroundItsBoxCentre()
    {
        using var w = new PhysicsWorld();
        w.Circle(1.5f, 1.5f, 0.5f);
        w.Frame();
        w.System.DebugCollision(w.World);

        var lines = Graphics.debugLines.lines.ToArray();
        Assert.Equal(Debug.CircleSegments, lines.Length);
        // Checking the start of each segment covers the corners of a closed outline. The tolerance
        // of four decimals allows for rounding in the computed points.
        Assert.All(lines, l =>
        {
            Assert.Equal(new Color(1f, 0f, 0f, 1f), l.color);
            Assert.Equal(0.5f, Distance(l.start, 1.5f, 1.5f), 4);
        });
    }

    [Theory]
    // A quarter turn clockwise stands the 2 x 1 outline up; flipped it turns the other way, to the same outline.
    [InlineData(false)]
    [InlineData(true)]
    public void Rect_IsAGreenOutlineTurnedWithTheBody(bool flipX)
    {
        using var w = new PhysicsWorld();
        var e = w.Rect(3f, 2f, 1f, 0.5f, rotation: MathF.PI / 2f);
        w.Transform(e).isFlipX = flipX;
        w.Frame();
        w.System.DebugCollision(w.World);

        var lines = Graphics.debugLines.lines.ToArray();
        Assert.Equal(4, lines.Length);
        Assert.All(lines, l => Assert.Equal(new Color(0f, 1f, 0f, 1f), l.color));
        var xs = lines.Select(l => l.start.x).ToArray();
        var ys = lines.Select(l => l.start.y).ToArray();
        // Width 1 and height 2 around (3, 2) prove the quarter turn but not its sense, since both
        // directions give the same box. The first corner decides that below: (3, 2) plus (-0.5, 1)
        // is (2.5, 3), and plus (0.5, -1) is (3.5, 1).
        Assert.Equal(1f, xs.Max() - xs.Min(), 4);
        Assert.Equal(2f, ys.Max() - ys.Min(), 4);
        Assert.Equal(3f, (xs.Max() + xs.Min()) * 0.5f, 4);
        Assert.Equal(2f, (ys.Max() + ys.Min()) * 0.5f, 4);

        // The first corner is the local lower left (-1, -0.5): clockwise it lands at (-0.5, 1), counterclockwise at (0.5, -1).
        var first = lines[0].start;
        Assert.Equal(flipX ? 3.5f : 2.5f, first.x, 4);
        Assert.Equal(flipX ? 1f : 3f, first.y, 4);
    }

    private static float Distance(Float3 p, float x, float y) => MathF.Sqrt((p.x - x) * (p.x - x) + (p.y - y) * (p.y - y));
}
