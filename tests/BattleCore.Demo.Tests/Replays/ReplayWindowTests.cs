using BattleCore.Demo.Battle;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;

namespace BattleCore.Demo.Tests.Replays;

/// <summary>A battle recorded in a real window (Xvfb in CI) plays back headless. Skipped without a display.</summary>
public class ReplayWindowTests
{
    [SkippableFact]
    public void ABattlePlayedInTheWindow_VerifiesHeadless_StepForStep()
    {
        Skip.If(OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")), "No display: neither DISPLAY nor WAYLAND_DISPLAY is set.");
        var settings = new BattleSettings { Seed = 6 };
        var scene = new SceneOptions { StepSeconds = 1.0 / 120, ExpectedFrames = 300 };
        var recorder = new ReplayRecorder(ReplayRuns.OptionsOf(settings, scene, 120), 300, ReplayLimits.Default.MaxSteps);
        var options = DemoOptionsParser.Parse(["--frames", "300", "--vsync", "off"]);

        // The script is the window's devices; the window paces one step a frame at 120 Hz.
        var code = DemoRunner.Window(new BattleScene(settings, scene), options, source: Fixtures.Replays.Player(), track: recorder);

        Assert.Equal(0, code);
        var replay = recorder.Replay!;
        Assert.Equal(300, replay.Steps);
        Assert.True(replay.Runs.Length > 5, $"the player's input made only {replay.Runs.Length} runs");
        Assert.Equal(ReplayStatus.Matched, ReplayRuns.Play(replay, "window.bcr").Status);
    }
}
