using BattleCore.Engine.Diagnostics;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BenchmarkDotNet.Attributes;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Benchmarks.Diagnostics;

/// <summary>
/// One frame of the in-window profiler's graph: 240 frames of five lanes each, every frame allocating and
/// a few collecting, recorded into the HUD. The anchor records the stats panel the HUD shows anyway (a
/// panel and five lines of figures), so the table reads as "the graph costs N stats panels". The window's
/// side (drawing the recorded rectangles) is measured in the window benchmark.
/// </summary>
[MemoryDiagnoser]
public class FrameGraphBenchmarks
{
    private static readonly string[] Names = ["input", "battle systems", "physics", "draw", "present"];

    private static readonly Color[] Colors =
    [
        new(0.55f, 0.8f, 1f, 1f), new(0.4f, 0.85f, 0.45f, 1f), new(0.95f, 0.55f, 0.2f, 1f), new(0.75f, 0.45f, 0.95f, 1f), new(0.5f, 0.5f, 0.55f, 1f),
    ];

    private readonly char[] _line = new char[200];
    private FrameProfile _profile = null!;
    private FrameGraph _graph = null!;

    [GlobalSetup]
    public void Setup()
    {
        _profile = new FrameProfile(Names.Length);
        _graph = new FrameGraph(_profile, Names, Colors);
        for (var f = 0; f < 240; f++)
        {
            _profile.Record([0.05f, 1.5f + (f % 7 * 0.3f), 0.8f, 0.6f, 12f - (f % 5)], 100 + (f * 37), f / 40);
        }

        G.ClearFrame();
    }

    [Benchmark(Baseline = true)]
    public int StatsPanel()
    {
        Span<char> b = _line;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Hud.DrawPanel(0, 0, 660, 150, Colors[4]);
        for (var i = 0; i < 5; i++)
        {
            b.TryWrite(inv, $"{60 + i} fps  {16.6:F1} ms: update {1.2:F1}, physics {0.4:F1}, draw {0.7:F1}", out var n);
            Hud.DrawText(b[..n], 14, 12 + (i * 26), 18, Colors[0]);
            Hud.DrawText(b[..n], 12, 10 + (i * 26), 18, Colors[1]);
        }

        var count = G.hudText.Count;
        G.hudText.Clear();
        return count;
    }

    [Benchmark]
    public int Graph()
    {
        _graph.Draw(0, 154);
        var count = G.hudText.panels.Length;
        G.hudText.Clear();
        return count;
    }
}
