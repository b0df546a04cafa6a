/*
 * Measures how many bytes the main thread allocates while a warm battle is recorded and then
 * replayed, and expects zero for both. Run drives either one through the StepTrack they share:
 * Next gives the input, the scene updates, Stepped sees the battle, and End closes the track. The
 * player is built from what the recorder holds after its run, so the recording has to come first.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo.Tests.Replays;

public class ReplayAllocationTests
{
    private const int Warm = 120;
    private const int Measured = 600;
    private static readonly BattleSettings Busy = new() { Seed = 11, Stress = 9600, Autopilot = true };
    /// <summary>
    /// Makes 721 frames: 0 to 119 warm up, 120 to 719 are measured, and frame 720 stays outside the
    /// measurement.
    /// </summary>
    private static readonly SceneOptions Steps = new() { StepSeconds = 1.0 / 60, ExpectedFrames = Warm + Measured + 1 };

    // The battle of the main allocation test, which is allocation-free once warm: whatever a frame allocates here is the
    // recorder's or the player's.
    [Fact]
    public void RecordingAndReplayingAWarmBattle_AllocateNothingOnTheMainThread()
    {
        var recorder = new ReplayRecorder(ReplayRuns.OptionsOf(Busy, Steps, 60), Steps.ExpectedFrames, ReplayLimits.Default.MaxSteps);
        var recording = Run(recorder);
        var player = new ReplayPlayer(recorder.Replay!, "warm.bcr");
        var playing = Run(player);

        Assert.Equal(ReplayStatus.Matched, player.Outcome!.Status);
        Assert.True(recording == 0, $"recording allocated {recording} bytes over {Measured} warm frames");
        Assert.True(playing == 0, $"replaying allocated {playing} bytes over {Measured} warm frames");
    }

    private static long Run(StepTrack track)
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(Busy, Steps);
        scene.Setup();
        long bytes = 0;
        var frame = 0;
        try
        {
            new HeadlessHost(backend, ReplayRuns.FrameSeconds(60)).Run(Steps.ExpectedFrames, () =>
            {
                if (frame == Warm)
                {
                    // Holds the thread's running total until the last measured frame turns it into
                    // a difference. The counter covers only the current thread, so allocations on
                    // others do not show.
                    bytes = GC.GetAllocatedBytesForCurrentThread();
                }

                scene.Update(track.Next(default));
                track.Stepped(scene.Battle);
                scene.Draw(backend.lastFrameStats, 720);
                if (frame == Warm + Measured - 1)
                {
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                }

                frame++;
            });
            track.End(scene.Battle);
            return bytes;
        }
        finally
        {
            scene.Dispose();
        }
    }
}
