/*
 * Runs the desktop host for three frames on the shared window, with and without overlapped frames,
 * and expects the same outcome from both. A late-update recorder and the game callback write to
 * one log, which gives their order within each frame. The callback's colour marks which frame ends
 * up in the saved picture. Everything is gathered on the window's thread and asserted afterwards
 * on the test's own.
 */
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using static BattleCore.Desktop.Tests.Fixtures.Scenes;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class DesktopHostTests(WindowFixture window)
{
    /// <summary>
    /// Notes the frame number at each late update; the test's callback adds its own entries to the
    /// same list, so their sequence can be compared.
    /// </summary>
    private sealed class LateRecorder : Behaviour
    {
        public readonly List<string> log = new();

        protected override void LateUpdate() => log.Add("late " + FrameTime.frameCount);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Run_TicksTheClock_CallsBackEachFrame_AndSavesTheLastFrame(bool overlap)
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"battlecore-host-{Guid.NewGuid():N}");
        var final = System.IO.Path.Combine(folder, "last.png");
        var green = MaterialOf(TestTextures.Solid(Engine.Mathematics.Color.green, "Green"));
        var red = MaterialOf(TestTextures.Solid(Engine.Mathematics.Color.red, "Red"));
        try
        {
            var (calls, clockFrames, host, presented, centre, order) = window.Run(backend =>
            {
                // The clock is static, so it restarts here for the first frame to count as 1.
                FrameTime.Reset();
                var late = new SceneObject("late").AddComponent<LateRecorder>();
                var host = new DesktopHost(backend, new HostSettings { FrameLimit = 3, FinalScreenshotPath = final, OverlapFrames = overlap });
                var calls = 0;
                // The backend has presented frames for other tests too, so only the difference is
                // compared.
                var before = backend.framesPresented;
                host.Run(() =>
                {
                    // Only the last frame is red, so the saved picture shows which frame it is.
                    calls++;
                    late.log.Add("game " + FrameTime.frameCount);
                    G.DrawMesh(Quad, Sprite(0, 0, 0, 1), calls == 3 ? red : green, 0);
                });
                host.Dispose();
                // Black stays if no file was written, which leaves the failure to the clearer
                // File.Exists check below.
                var centre = ((byte)0, (byte)0, (byte)0);
                if (File.Exists(final))
                {
                    var image = Raylib_cs.Raylib.LoadImage(final);
                    var c = Raylib_cs.Raylib.GetImageColor(image, image.Width / 2, image.Height / 2);
                    // The image is native memory that the collector does not free; the colour was
                    // already copied out.
                    Raylib_cs.Raylib.UnloadImage(image);
                    centre = (c.R, c.G, c.B);
                }

                // Takes the recorder out of the shared scene, where later frames would still
                // update it.
                late.sceneObject.Destroy();
                return (calls, FrameTime.frameCount, host.FrameCount, backend.framesPresented - before, centre, string.Join(", ", late.log));
            });

            // The game's step runs before the late updates of its own frame.
            Assert.Equal("game 1, late 1, game 2, late 2, game 3, late 3", order);

            Assert.Equal((3, 3L, 3L, 3L), (calls, clockFrames, host, presented));
            Assert.True(File.Exists(final), "the last frame was not saved");
            AssertColor(Engine.Mathematics.Color.red, centre, where: "centre of the saved frame");
            Assert.Equal(0, G.drawList.Count);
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
