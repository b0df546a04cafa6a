/*
 * Renders real frames in the shared test window to check what is drawn on top of the sprites, the
 * screenshot file and the memory a frame allocates. The pixel tests queue sprites, debug lines,
 * HUD text and panels inside the callback given to Render, then read colours back from the image
 * it returns. The allocation test queues and presents its frames itself, so it has to set the main
 * camera and put it back. Each test is skipped when the window could not be opened.
 */
using BattleCore.Desktop.Tests.Fixtures;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using Raylib_cs;
using static BattleCore.Desktop.Tests.Fixtures.Scenes;
using Color = BattleCore.Engine.Mathematics.Color;
using Float3 = BattleCore.Engine.Mathematics.Float3;
using G = BattleCore.Engine.Graphics.Graphics;
using Texture2D = BattleCore.Engine.Graphics.Texture2D;

namespace BattleCore.Desktop.Tests;

/// <summary>
/// Membership of the collection gives these tests the one window fixture and keeps xUnit from
/// running them in parallel with the others that draw in it.
/// </summary>
[Collection(WindowCollection.Name)]
public class OverlayTests(WindowFixture window)
{
    [SkippableFact]
    public void LinesAndHud_DrawAboveTheNearestSprites()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Solid(Color.blue, "Blue"));

        var (pixels, stats) = window.Run(b => Render(b, () =>
        {
            G.DrawMesh(Quad, Sprite(0, 0, 12, 2), material, 0);
            // The line has depth 0 and the sprite is on layer 12 and fills the view, so red can
            // show only if lines ignore the sprites' depth.
            Debug.DrawLine(new Float3(-1, 0, 0), new Float3(1, 0, 0), Color.red);
            Hud.DrawText("HUD", 10, 10, 40, Color.white);
        }));

        Assert.Equal((1, 1), (stats.debugLines, stats.hudLabels));
        Assert.Contains(Row(pixels, 100), p => p == (255, 0, 0));
        AssertColor(Color.blue, At(pixels, 0.5f, 0.5f), where: "sprite away from the overlays");
        var white = 0;
        for (var y = 10; y < 50; y++)
        {
            for (var x = 10; x < 90; x++)
            {
                var p = Pixel(pixels, x, y);
                // A threshold on all three channels counts softened glyph edges too, yet leaves
                // out the blue sprite and the red line.
                white += p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0;
            }
        }

        Assert.True(white > 50, $"only {white} white pixels where the HUD text is");
    }

    [SkippableFact]
    public void HudPanel_CoversSprites_AndTextDrawsOverIt()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Solid(Color.blue, "Blue"));

        var (pixels, _) = window.Run(b => Render(b, () =>
        {
            G.DrawMesh(Quad, Sprite(0, 0, 12, 2), material, 0);
            // Queued before the panel on purpose: the text must end up on top because of its kind,
            // not its place in the queue.
            Hud.DrawText("HUD", 10, 10, 40, Color.white);
            Hud.DrawPanel(0, 0, 100, 100, Color.red);
        }));

        AssertColor(Color.red, At(pixels, -0.1f, 0.1f), where: "panel over the sprite");
        AssertColor(Color.blue, At(pixels, 0.5f, -0.5f), where: "sprite beside the panel");
        var white = 0;
        for (var x = 10; x < 90; x++)
        {
            var p = Pixel(pixels, x, 30);
            // Green is the channel that tells the white text from the red panel, which has none.
            white += p.R > 200 && p.G > 200 ? 1 : 0;
        }

        Assert.True(white > 5, "the text is hidden by the panel queued after it");
    }

    [SkippableFact]
    public void Screenshot_WritesThePresentedFrameAsPng()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Quadrants());
        // The folder is new for each run and is not created here, so the screenshot code has to
        // create it before writing.
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"battlecore-shot-{Guid.NewGuid():N}", "frame.png");
        try
        {
            var (r, g, b) = window.Run(backend =>
            {
                // The request comes before the frame it is to capture; the file is expected to be
                // complete once Render returns.
                backend.RequestScreenshot(path);
                Render(backend, () => G.DrawMesh(Quad, Sprite(0, 0, 0, 1.6f), material, 0));
                var image = Raylib.LoadImage(path);
                try
                {
                    Assert.Equal((WindowFixture.Size, WindowFixture.Size), (image.Width, image.Height));
                    var c = Raylib.GetImageColor(image, 60, 60);
                    return (c.R, c.G, c.B);
                }
                finally
                {
                    // The image's pixels live in native memory that the garbage collector does not
                    // free, hence the finally even when an assert throws.
                    Raylib.UnloadImage(image);
                }
            });

            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(path)[..4]);
            AssertColor(Color.red, (r, g, b), where: "top-left quadrant in the file");
        }
        finally
        {
            Directory.Delete(System.IO.Path.GetDirectoryName(path)!, true);
        }
    }

    [SkippableFact]
    public void WarmFrame_OfEveryKind_AllocatesNothing()
    {
        Skip.IfNot(window.IsOpen, window.SkipReason);
        var material = MaterialOf(TestTextures.Solid(Color.green, "Green"));
        // The matrices and rectangles keep their zero values, because this test measures memory
        // and looks at no pixels.
        var matrices = new Float4x4[1023];
        var uvs = new Float4[1023];
        var instanced = new MaterialPropertyBlock();
        var single = new MaterialPropertyBlock();
        var text = new char[32];

        var allocated = window.Run(backend =>
        {
            var saved = Camera.main;
            Camera.main = MakeCamera();
            try
            {
                long Frame(int frame)
                {
                    instanced.SetVectorArray(UvId, uvs);
                    G.DrawMeshInstanced(Quad, 0, material, matrices, 1023, instanced, false, false);
                    single.SetColor(MainColorId, Color.red);
                    G.DrawMesh(Quad, Sprite(0, 0, 1, 1), material, 0, null, 0, single, false, false);
                    Debug.DrawWireCircle(default, new Float3(0, 0, 1), Color.red, 0.5f);
                    Span<char> span = text;
                    // Formats straight into the reused buffer, so no string is made; for frame 2
                    // the text is "frame 2" and n is 7.
                    span.TryWrite($"frame {frame}", out var n);
                    Hud.DrawText(span[..n], 4, 4, 20, Color.white);
                    // Read after the queueing calls, so the difference covers PresentFrame alone.
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    G.PresentFrame(backend);
                    return GC.GetAllocatedBytesForCurrentThread() - before;
                }

                // The first frame pays for one-time work such as JIT compilation and first-use
                // buffers; its result is dropped and the second frame's is returned.
                Frame(1);
                return Frame(2);
            }
            finally
            {
                Camera.main = saved;
            }
        });

        Assert.Equal(0, allocated);
    }

    private static List<(byte, byte, byte)> Row(Texture2D image, int y)
    {
        var row = new List<(byte, byte, byte)>();
        for (var x = 0; x < image.width; x++)
        {
            row.Add(Pixel(image, x, y));
        }

        return row;
    }
}
