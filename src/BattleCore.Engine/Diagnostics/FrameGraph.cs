using System.Globalization;
using System.Numerics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Diagnostics;

/// <summary>
/// Draws a <see cref="FrameProfile"/> into the HUD: one column per frame, oldest at the left, its lanes
/// stacked from the bottom in their colours; a line at the frame budget; beneath, a strip whose bars grow with
/// the bytes each frame allocated (on a log scale, so 100 B and 10 MB both show); a red tick above every
/// frame in which a collection ran; and a legend with the worst frame of the window. Allocates nothing once
/// the HUD's buffers have grown to a frame of it. Main thread only.
/// </summary>
public sealed class FrameGraph
{
    private static readonly Color Back = new(0.03f, 0.04f, 0.05f, 0.72f);
    private static readonly Color Budget = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Alloc = new(0.95f, 0.75f, 0.3f, 1f);
    private static readonly Color Collection = new(1f, 0.2f, 0.2f, 1f);
    private static readonly Color Ink = new(0.96f, 0.94f, 0.86f, 1f);

    private readonly FrameProfile _profile;
    private readonly string[] _names;
    private readonly Color[] _colors;
    private readonly char[] _line = new char[160];

    // Per lane, the run of columns drawn as one rectangle: where it starts, its top and its height.
    private readonly int[] _runX;
    private readonly int[] _runY;
    private readonly int[] _runH;

    /// <summary>A graph of <paramref name="profile"/>, one name and colour per lane; throws when the counts differ from its lanes.</summary>
    public FrameGraph(FrameProfile profile, string[] laneNames, Color[] laneColors)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (laneNames.Length != profile.Lanes || laneColors.Length != profile.Lanes)
        {
            throw new ArgumentException($"The profile has {profile.Lanes} lanes; got {laneNames.Length} names and {laneColors.Length} colours.");
        }

        _profile = profile;
        _names = laneNames;
        _colors = laneColors;

        // One more slot for the allocation strip, which merges its runs the same way.
        // Merged runs make the rectangle count follow the measured times; reserve the case where no two
        // columns merge (each lane, the allocation strip and a collection mark per column), plus the rest of the HUD.
        Graphics.Graphics.hudText.ReservePanels((profile.Capacity * (profile.Lanes + 2)) + profile.Lanes + 64);
        _runX = new int[profile.Lanes + 1];
        _runY = new int[profile.Lanes + 1];
        _runH = new int[profile.Lanes + 1];
    }

    /// <summary>Milliseconds one frame may take; the graph's full height is twice this.</summary>
    public float BudgetMs { get; set; } = 1000f / 60f;

    /// <summary>Pixels per frame column.</summary>
    public int ColumnWidth { get; set; } = 2;

    /// <summary>Height in pixels of the bars' area; default 120.</summary>
    public int GraphHeight { get; set; } = 120;

    /// <summary>Width in pixels of the whole graph: every kept frame's column plus the margins.</summary>
    public int Width => (_profile.Capacity * ColumnWidth) + 16;

    /// <summary>Height in pixels of the whole graph: the bars plus the legend and figures.</summary>
    public int Height => GraphHeight + 82;

    /// <summary>Queues the graph with its top left at pixel (x, y).</summary>
    public void Draw(int x, int y)
    {
        Hud.DrawPanel(x, y, Width, Height, Back);
        var left = x + 8;
        var top = y + 14;
        var bottom = top + GraphHeight;
        var pxPerMs = GraphHeight / (2f * BudgetMs);
        var strip = bottom + 4;
        const int StripHeight = 20;
        var worst = 0f;
        var collections = 0;
        var count = _profile.Count;

        // Columns are right-aligned, so the latest frame is always at the right edge. Neighbouring columns
        // whose segment of a lane has the same top and height are drawn as one rectangle: a steady stretch of
        // frames costs a few rectangles, not five per frame, and every spike still stands alone.
        var first = left + ((_profile.Capacity - count) * ColumnWidth);
        Array.Clear(_runH);
        for (var f = 0; f < count; f++)
        {
            var cx = first + (f * ColumnWidth);
            var stacked = 0;
            for (var lane = 0; lane < _profile.Lanes; lane++)
            {
                var h = (int)((_profile.Ms(f, lane) * pxPerMs) + 0.5f);
                h = Math.Max(0, Math.Min(h, GraphHeight - stacked));
                Extend(lane, cx, bottom - stacked - h, h, _colors[lane]);
                stacked += h;
            }

            worst = MathF.Max(worst, _profile.Total(f));
            var bytes = _profile.Bytes(f);
            var bar = bytes > 0 ? Math.Min(StripHeight, Math.Max(1, (BitOperations.Log2((ulong)bytes) + 1) * StripHeight / 25)) : 0;
            Extend(_profile.Lanes, cx, strip + StripHeight - bar, bar, Alloc);

            if (_profile.Collected(f))
            {
                collections++;
                Hud.DrawPanel(cx, top - 10, Math.Max(2, ColumnWidth), 8, Collection);
            }
        }

        var end = first + (count * ColumnWidth);
        for (var lane = 0; lane < _profile.Lanes; lane++)
        {
            Flush(lane, end, _colors[lane]);
        }

        Flush(_profile.Lanes, end, Alloc);
        Hud.DrawPanel(left, bottom - (int)((BudgetMs * pxPerMs) + 0.5f), _profile.Capacity * ColumnWidth, 1, Budget);

        var inv = CultureInfo.InvariantCulture;
        Span<char> b = _line;
        var ty = strip + StripHeight + 6;
        var tx = left;
        for (var lane = 0; lane < _profile.Lanes; lane++)
        {
            Hud.DrawPanel(tx, ty + 3, 10, 10, _colors[lane]);
            Hud.DrawText(_names[lane], tx + 14, ty, 16, Ink);
            tx += 24 + (_names[lane].Length * 9);
        }

        var last = count > 0 ? _profile.Bytes(count - 1) : 0;
        b.TryWrite(inv, $"budget {BudgetMs:F1} ms   worst {worst:F1} ms   allocated {last} B last frame   GC {collections} in {count} frames", out var n);
        Hud.DrawText(b[..n], left, ty + 22, 16, Ink);
    }

    // Grows the lane's run by the column at x, or draws the run and starts a new one when the segment differs.
    private void Extend(int lane, int x, int y, int h, Color color)
    {
        if (_runH[lane] == h && _runY[lane] == y && h > 0)
        {
            return;
        }

        Flush(lane, x, color);
        _runX[lane] = x;
        _runY[lane] = y;
        _runH[lane] = h;
    }

    private void Flush(int lane, int endX, Color color)
    {
        if (_runH[lane] > 0 && endX > _runX[lane])
        {
            Hud.DrawPanel(_runX[lane], _runY[lane], endX - _runX[lane], _runH[lane], color);
        }

        _runH[lane] = 0;
    }
}
