using BattleCore.Engine.Diagnostics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo.Scenes;

/// <summary>What the figures corner shows; F3 steps through them in this order and back to the first.</summary>
internal enum StatsMode
{
    Panel,
    Graph,
    Off,
}

/// <summary>
/// The in-window profiler: the stats panel, or the panel with a graph of the last 240 frames split into
/// the frame's parts (input, battle systems, physics, draw, present), or nothing. It only reads the timings
/// the scene takes anyway, so it cannot change the battle. Allocates nothing per frame.
/// </summary>
internal sealed class StatsView
{
    public const int Input = 0;
    public const int Systems = 1;
    public const int Physics = 2;
    public const int Draw = 3;
    public const int Present = 4;

    private static readonly string[] Names = ["input", "battle systems", "physics", "draw", "present"];

    private static readonly Color[] Colors =
    [
        new(0.55f, 0.8f, 1f, 1f),
        new(0.4f, 0.85f, 0.45f, 1f),
        new(0.95f, 0.55f, 0.2f, 1f),
        new(0.75f, 0.45f, 0.95f, 1f),
        new(0.5f, 0.5f, 0.55f, 1f),
    ];

    private readonly float[] _lanes = new float[Names.Length];

    public StatsView(StatsMode mode = StatsMode.Panel)
    {
        Mode = mode;
        Profile = new FrameProfile(Names.Length);
        Graph = new FrameGraph(Profile, Names, Colors);
    }

    public StatsMode Mode { get; private set; }

    public FrameProfile Profile { get; }

    public FrameGraph Graph { get; }

    public bool ShowsPanel => Mode != StatsMode.Off;

    public void Next() => Mode = Mode switch
    {
        StatsMode.Panel => StatsMode.Graph,
        StatsMode.Graph => StatsMode.Off,
        _ => StatsMode.Panel,
    };

    /// <summary>The update's parts of this frame.</summary>
    public void Updated(double inputMs, double systemsMs, double physicsMs)
    {
        _lanes[Input] = (float)inputMs;
        _lanes[Systems] = (float)systemsMs;
        _lanes[Physics] = (float)physicsMs;
    }

    /// <summary>
    /// Closes the frame: its draw time and whole time (from the last frame's end to this one's), the rest of
    /// which is presenting (and waiting for the display); its allocated bytes and the collection count.
    /// </summary>
    public void Drawn(double drawMs, double frameMs, long bytes)
    {
        _lanes[Draw] = (float)drawMs;
        _lanes[Present] = (float)(frameMs - _lanes[Input] - _lanes[Systems] - _lanes[Physics] - drawMs);
        Profile.Record(_lanes, bytes, GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2));
    }

    /// <summary>Queues the graph below the panel when it is shown.</summary>
    public void Show(int x, int y)
    {
        if (Mode == StatsMode.Graph)
        {
            Graph.Draw(x, y);
        }
    }
}
