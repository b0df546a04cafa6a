using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;

namespace BattleCore.Demo.Replays;

/// <summary>How a replay's options become a battle, and checking one replay headless. Main thread only.</summary>
internal static class ReplayRuns
{
    /// <summary>The step rate a recording runs at when none is given.</summary>
    public const int DefaultStepHz = 60;

    /// <summary>Seconds of one frame of a recorded or replayed run: one step, as the headless run has always rounded it.</summary>
    public static float FrameSeconds(int stepHz) => (float)(1.0 / stepHz);

    public static BattleSettings SettingsOf(ReplayOptions o) => new()
    {
        Seed = o.Seed,
        Stress = o.Stress,
        MaxEnemies = o.Enemies,
        Autopilot = o.Autopilot,
    };

    /// <summary>One step per frame: the headless clock, in the window too.</summary>
    public static SceneOptions SceneOf(ReplayOptions o, int steps) => new()
    {
        StepSeconds = 1.0 / o.StepHz,
        WallClockSteps = false,
        RestartWhenOver = o.RestartWhenOver,
        ExpectedFrames = steps,
    };

    public static ReplayOptions OptionsOf(BattleSettings settings, SceneOptions scene, int stepHz) =>
        new(settings.Seed, stepHz, settings.MaxEnemies, settings.Stress, settings.Autopilot, scene.RestartWhenOver);

    /// <summary>Reads and plays <paramref name="file"/>; every fault of the file or of playing it is an outcome, never an exception.</summary>
    public static ReplayOutcome Check(string file, ReplayLimits limits)
    {
        if (ReplayReader.Read(file, limits, out var failure) is not { } replay)
        {
            return failure!;
        }

        return Play(replay, file);
    }

    public static ReplayOutcome Play(Replay replay, string file)
    {
        var player = new ReplayPlayer(replay, file);
        try
        {
            var scene = new BattleScene(SettingsOf(replay.Options), SceneOf(replay.Options, replay.Steps));
            DemoRunner.Headless(scene, replay.Steps, FrameSeconds(replay.Options.StepHz), TextWriter.Null, track: player);
            return player.Outcome ?? ReplayOutcome.Refused(file, "the battle ended without an outcome");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A battle that throws on some input is a fault of ours, but the batch goes on to the next file.
            return ReplayOutcome.Refused(file, $"playing it failed after {player.Steps} steps: {e.GetType().Name}: {e.Message}");
        }
    }
}
