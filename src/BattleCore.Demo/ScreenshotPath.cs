using BattleCore.Engine.Content;

namespace BattleCore.Demo;

/// <summary>
/// Checks a screenshot path before the run, so a typo costs no wasted battle, and confirms the write after it.
/// </summary>
internal static class ScreenshotPath
{
    /// <summary>Refuses a path that is not a .png file in an existing, writable folder.</summary>
    public static void Check(string path)
    {
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new DemoOptionException($"Screenshot '{path}' must be a .png file.");
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DemoOptionException($"Screenshot '{path}' is not a usable path: {e.Message}");
        }

        if (Directory.Exists(full))
        {
            throw new DemoOptionException($"Screenshot '{path}' is a folder, not a file.");
        }

        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            throw new DemoOptionException(File.Exists(folder)
                ? $"Screenshot '{path}': '{folder}' is a file, not a folder."
                : $"Screenshot '{path}': folder '{folder}' does not exist.");
        }

        // Permissions alone do not tell (root, read-only mounts, quotas): try a file there.
        var probe = Path.Combine(folder, $".battlecore-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DemoOptionException($"Screenshot '{path}': folder '{folder}' is not writable: {e.Message}");
        }
    }

    /// <summary>
    /// Null when <paramref name="path"/> holds a whole PNG of <paramref name="width"/> x <paramref name="height"/>
    /// written at or after <paramref name="sinceUtc"/>; else why not. The file is read back and decoded, so a
    /// write that stopped part-way (a full disk) is caught even when the writer did not notice.
    /// </summary>
    public static string? Written(string path, DateTime sinceUtc, int width, int height)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return Reason(path) ?? "the window backend wrote no file";
        }

        // File times can be coarser than the clock; a second of slack still tells a stale file apart.
        if (file.LastWriteTimeUtc < sinceUtc.AddSeconds(-1) || file.Length == 0)
        {
            return Reason(path) ?? "the file was not updated";
        }

        // A PNG is never larger than its raw pixels plus a little per row and chunk; past that it is not ours.
        var bound = ((long)width * height * 4) + ((long)height * 8) + (1 << 20);
        if (file.Length > bound)
        {
            return FormattableString.Invariant($"the file holds {file.Length} bytes, more than a {width} x {height} picture needs");
        }

        try
        {
            var texture = PngDecoder.Decode(File.ReadAllBytes(path), path, new ContentSettings { MaxTextureSize = Math.Max(8192, Math.Max(width, height)) });
            if (texture.width != width || texture.height != height)
            {
                return FormattableString.Invariant($"the file holds a {texture.width} x {texture.height} picture, not the {width} x {height} window");
            }
        }
        catch (ContentException e)
        {
            return FormattableString.Invariant($"the file of {file.Length} bytes {e.Message}; the write stopped part-way (is the disk full?)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read back: " + e.Message;
        }

        return null;
    }

    // Tries the write that failed, to give the system's own reason (folder gone, disk full, access denied).
    private static string? Reason(string path)
    {
        try
        {
            using (File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Write) : File.Create(path, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
