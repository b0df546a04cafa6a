using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Desktop.Tests.Fixtures;

/// <summary>Small known scenes: a 2 x 2 world view on the 200 x 200 window (100 pixels a unit), black background.</summary>
public static class Scenes
{
    public static readonly int UvId = Shader.PropertyToID("_MainTex_UV");
    public static readonly int MainColorId = Shader.PropertyToID("_MainColor");
    public static readonly int LerpColorId = Shader.PropertyToID("_LerpColor");

    public static readonly Mesh Quad = Mesh.CreateQuad();

    public static Camera MakeCamera() => new("Test") { orthographicSize = 1f, backgroundColor = Color.black };

    /// <summary>Queues a frame with <paramref name="queue"/>, presents it and reads it back before the swap.</summary>
    public static (Texture2D Pixels, RenderStats Stats) Render(DesktopBackend backend, Action queue)
    {
        var saved = Camera.main;
        Camera.main = MakeCamera();
        G.ClearFrame();
        try
        {
            queue();
            G.QueueSceneRenderers();
            backend.BeginFrame();
            backend.Present(G.drawList, G.debugLines, G.hudText);
            var pixels = backend.ReadPixels();
            backend.EndFrame();
            return (pixels, backend.lastFrameStats);
        }
        finally
        {
            G.ClearFrame();
            Camera.main = saved;
        }
    }

    /// <summary>A sprite's matrix: flips are half-turns about y (x flip) and x (y flip), after the rotation.</summary>
    public static Float4x4 Sprite(float x, float y, int layer, float size, bool flipX = false, bool flipY = false) =>
        Float4x4.TRS(
            new Float3(x, y, -layer * 0.5f),
            new Float3(flipY ? MathF.PI : 0, flipX ? MathF.PI : 0, 0),
            new Float3(size, size, 1));

    public static Material MaterialOf(Texture2D texture) => new("Sprite", texture.name) { mainTexture = texture };

    /// <summary>The pixel at a world point, read from an image whose rows run from the top.</summary>
    public static (byte R, byte G, byte B) At(Texture2D image, float worldX, float worldY)
    {
        var px = (int)((worldX + 1f) * 0.5f * image.width);
        var py = (int)((1f - worldY) * 0.5f * image.height);
        return Pixel(image, px, py);
    }

    /// <summary>A window pixel, x from the left and y from the top.</summary>
    public static (byte R, byte G, byte B) Pixel(Texture2D image, int x, int y)
    {
        var i = (y * image.width + x) * 4;
        return (image.pixels[i], image.pixels[i + 1], image.pixels[i + 2]);
    }

    public static void AssertColor(Color expected, (byte R, byte G, byte B) actual, int tolerance = 3, string where = "")
    {
        var e = (R: (int)MathF.Round(expected.r * 255), G: (int)MathF.Round(expected.g * 255), B: (int)MathF.Round(expected.b * 255));
        var close = Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance;
        Assert.True(close, $"{where}: expected {e}, got {actual}");
    }
}
