using BattleCore.Engine.Services;
using Raylib_cs;
using Texture2D = BattleCore.Engine.Graphics.Texture2D;

namespace BattleCore.Desktop;

public sealed unsafe partial class DesktopBackend
{
    /// <summary>
    /// The frame drawn so far as RGBA, top row first, alpha forced to 255. Call between
    /// <see cref="Present"/> and <see cref="EndFrame"/>, while the back buffer still holds the frame.
    /// </summary>
    public Texture2D ReadPixels()
    {
        if (!_inFrame)
        {
            throw new InvalidOperationException("ReadPixels reads the frame being drawn; call it before EndFrame.");
        }

        Rlgl.DrawRenderBatchActive();
        int w = Width, h = Height;
        var pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var copy = new byte[w * h * 4];
            new ReadOnlySpan<byte>(pixels, copy.Length).CopyTo(copy);
            return new Texture2D(w, h, copy, "Screen");
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    // Written here rather than by the native screenshot call, which drops the directory of the path.
    private void SaveScreenshot(string path)
    {
        int w = Width, h = Height;
        var pixels = Rlgl.ReadScreenPixels(w, h);
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            var image = new Image
            {
                Data = pixels,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            if (!Raylib.ExportImage(image, path))
            {
                Log.Warning($"Screenshot '{path}' could not be written.");
            }
            else
            {
                Log.Info($"Screenshot saved to '{path}' ({w} x {h}).");
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }
}
