/*
 * Measures what the main thread allocates while a stressed autopilot battle updates, feeds its
 * sounds and draws the frame graph. Buffers grow during a warm-up, and the frames after it must
 * allocate nothing.
 */
using BattleCore.Demo.Audio;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Audio;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;

namespace BattleCore.Demo.Tests.Scenes;

public class StatsViewTests
{
    // The frame graph draws 240 columns of up to five lanes each and the cues are read every frame: once the
    // HUD's buffers have grown to a frame of them, neither takes a byte.
    [Fact]
    public void AWarmBattle_WithTheFrameGraphShownAndItsSoundsHeard_AllocatesNothingOnTheMainThread()
    {
        using var backend = new HeadlessBackend();
        var scene = new BattleScene(new BattleSettings { Stress = 9600, Seed = 11, Autopilot = true }, new SceneOptions { Stats = StatsMode.Graph });
        var sink = new BattleSoundsTests.RecordingSink();
        var sounds = new BattleSounds(sink);
        scene.Setup();
        const int Warm = 300;
        long bytes = 0;
        var frame = 0;
        try
        {
            // Warm + 301 makes 601 callbacks: 0 to 299 warm up, 300 to 599 are measured, and 600
            // only takes the reading.
            new HeadlessHost(backend).Run(Warm + 301, () =>
            {
                if (frame == Warm)
                {
                    // Clearing here makes the later check for cues prove that sounds were heard
                    // during the measured frames.
                    sink.Cues.Clear();
                    bytes = GC.GetAllocatedBytesForCurrentThread();
                }
                else if (frame == Warm + 300)
                {
                    // The variable holds the starting count until now and the difference from here
                    // on; returning early keeps this frame's work out of it.
                    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
                    frame++;
                    return;
                }

                scene.Update(NoInput.Instance);
                sounds.Listen(scene.Battle);
                scene.Draw(backend.lastFrameStats, 720);
                frame++;
            });

            Assert.Equal(StatsMode.Graph, scene.Stats.Mode);
            Assert.Equal(240, scene.Stats.Profile.Count);
            Assert.NotEmpty(sink.Cues);
            Assert.True(bytes == 0, $"{bytes} bytes over 300 warm frames ({bytes / 300} a frame)");
        }
        finally
        {
            scene.Dispose();
        }
    }
}
