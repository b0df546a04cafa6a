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

    /// <summary>
    /// Why the last screenshot asked for was not written whole, or null when it was (or none was asked for).
    /// A screenshot is written only when the whole file reached the disk.
    /// </summary>
    public string? ScreenshotError { get; private set; }

    // Encoded in memory and written here rather than by the native screenshot call, which drops the
    // directory of the path and reports neither a short write nor its reason.
    private void SaveScreenshot(string path)
    {
        int w = Width, h = Height;
        var pixels = Rlgl.ReadScreenPixels(w, h);
        byte* png = null;
        try
        {
            var image = new Image
            {
                Data = pixels,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var extension = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            png = Raylib.ExportImageToMemory(image, extension, &size);
            if (png == null || size <= 0)
            {
                Fail(path, "the picture could not be encoded as PNG");
                return;
            }

            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(new ReadOnlySpan<byte>(png, size));

                // A full disk may only show when the data leaves the cache.
                file.Flush(flushToDisk: true);
            }

            ScreenshotError = null;
            Log.Info($"Screenshot saved to '{path}' ({w} x {h}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail(path, e.Message);
        }
        finally
        {
            if (png != null)
            {
                Raylib.MemFree(png);
            }

            Raylib.MemFree(pixels);
        }
    }

    private void Fail(string path, string reason)
    {
        ScreenshotError = reason;
        if (_logScreenshotFailure)
        {
            Log.Warning($"Screenshot '{path}' could not be written: {reason}");
        }
    }
}
