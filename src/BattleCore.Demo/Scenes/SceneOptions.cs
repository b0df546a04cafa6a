using BattleCore.Engine.UI;

namespace BattleCore.Demo.Scenes;

/// <summary>How a run drives the battle scene, beyond the battle's own numbers.</summary>
internal sealed record SceneOptions
{
    /// <summary>Seconds of one fixed step of the systems; 0 runs one step per displayed frame.</summary>
    public double StepSeconds { get; init; }

    /// <summary>
    /// Fixed steps follow the wall clock (a window drawing at the display's rate): each frame runs as many
    /// steps as have come due. Off for headless runs, whose clock advances exactly one step per frame.
    /// </summary>
    public bool WallClockSteps { get; init; }

    /// <summary>Insets the panels keep clear of.</summary>
    public SafeAreaInsets SafeArea { get; init; }

    /// <summary>A new battle starts by itself a few seconds after the hero falls (autopilot runs).</summary>
    public bool RestartWhenOver { get; init; }

    /// <summary>Frames the run is expected to last, to size the frame-time record of a stress run.</summary>
    public int ExpectedFrames { get; init; } = 100_000;

    /// <summary>What the figures corner shows at start; F3 steps on from there.</summary>
    public StatsMode Stats { get; init; } = StatsMode.Panel;
}
