using System.Diagnostics;
using System.Globalization;
using BattleCore.Desktop;
using BattleCore.Engine.Diagnostics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.WindowBench;

/// <summary>
/// What the profiler's frame graph costs a window frame: frames alternate between the stats panel alone and
/// the panel with a full graph of 240 frames, each timed from recording the HUD to the frame shown, so a
/// change in the machine's load falls on both alike. Prints the median of each and their difference.
/// </summary>
internal static class FrameGraphBench
{
    private static readonly string[] Names = ["input", "battle systems", "physics", "draw", "present"];

    private static readonly Color[] Colors =
    [
        new(0.55f, 0.8f, 1f, 1f), new(0.4f, 0.85f, 0.45f, 1f), new(0.95f, 0.55f, 0.2f, 1f), new(0.75f, 0.45f, 0.95f, 1f), new(0.5f, 0.5f, 0.55f, 1f),
    ];

    public static string Run(DesktopBackend backend, int frames)
    {
        var profile = new FrameProfile(Names.Length);
        var graph = new FrameGraph(profile, Names, Colors);
        for (var f = 0; f < 240; f++)
        {
            profile.Record([0.05f, 1.5f + (f % 7 * 0.3f), 0.8f, 0.6f, 12f - (f % 5)], 100 + (f * 37), f / 40);
        }

        graph.Draw(0, 154);
        var rects = G.hudText.panels.Length;
        G.ClearFrame();
        var line = new char[200];
        var panel = new double[frames];
        var withGraph = new double[frames];
        for (var f = 0; f < (frames * 2) + 20; f++)
        {
            var drawGraph = (f & 1) == 1;
            var start = Stopwatch.GetTimestamp();
            Stats(line);
            if (drawGraph)
            {
                graph.Draw(0, 154);
            }

            backend.BeginFrame();
            backend.Present(G.drawList, G.debugLines, G.hudText);
            backend.EndFrame();
            G.ClearFrame();
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

            // The first frames upload the font and warm the driver; they are not counted.
            var i = (f - 20) / 2;
            if (f >= 20)
            {
                (drawGraph ? withGraph : panel)[i] = ms;
            }
        }

        Array.Sort(panel);
        Array.Sort(withGraph);
        var a = panel[frames / 2];
        var b = withGraph[frames / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"frame graph ({rects} rectangles), {frames} frames each: stats panel alone {a:F3} ms (median), with the graph {b:F3} ms, the graph costs {b - a:F3} ms = {(b - a) / (1000.0 / 60.0) * 100:F1} % of a 60 Hz frame\n");
    }

    private static void Stats(char[] line)
    {
        Span<char> b = line;
        var inv = CultureInfo.InvariantCulture;
        Hud.DrawPanel(0, 0, 660, 150, Colors[4]);
        for (var i = 0; i < 5; i++)
        {
            b.TryWrite(inv, $"{60 + i} fps  {16.6:F1} ms: update {1.2:F1}, physics {0.4:F1}, draw {0.7:F1}", out var n);
            Hud.DrawText(b[..n], 14, 12 + (i * 26), 18, Colors[0]);
            Hud.DrawText(b[..n], 12, 10 + (i * 26), 18, Colors[1]);
        }
    }
}
