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

    /// <summary>Null when <paramref name="path"/> holds a picture written at or after <paramref name="sinceUtc"/>; else why not.</summary>
    public static string? Written(string path, DateTime sinceUtc)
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
