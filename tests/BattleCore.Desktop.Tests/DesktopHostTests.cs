using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using static BattleCore.Desktop.Tests.Fixtures.Scenes;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class DesktopHostTests(WindowFixture window)
{
    [SkippableFact]
    public void Run_TicksTheClock_CallsBackEachFrame_AndSavesTheLastFrame()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"battlecore-host-{Guid.NewGuid():N}");
        var final = System.IO.Path.Combine(folder, "last.png");
        var material = MaterialOf(TestTextures.Solid(Engine.Mathematics.Color.green, "Green"));
        try
        {
            var (calls, clockFrames, host, presented) = window.Run(backend =>
            {
                FrameTime.Reset();
                var host = new DesktopHost(backend, new HostSettings { FrameLimit = 3, FinalScreenshotPath = final });
                var calls = 0;
                var before = backend.framesPresented;
                host.Run(() =>
                {
                    calls++;
                    G.DrawMesh(Quad, Sprite(0, 0, 0, 1), material, 0);
                });
                host.Dispose();
                return (calls, FrameTime.frameCount, host.FrameCount, backend.framesPresented - before);
            });

            Assert.Equal((3, 3L, 3L, 3L), (calls, clockFrames, host, presented));
            Assert.True(File.Exists(final), "the last frame was not saved");
            Assert.Equal(0, G.drawList.count);
        }
        finally
        {
            FrameTime.Reset();
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
