using System.Runtime.InteropServices;

namespace BattleCore.Platform.Desktop.Preferences;

/// <summary>
/// Type, owner and mode of a path on Linux, read with statx (its layout is the same on every architecture).
/// The data file's checks read the mode bits themselves, so a user running as root sees the same refusals.
/// </summary>
internal readonly record struct UnixFileStatus(bool IsDirectory, bool IsRegular, uint Owner, UnixFileMode Mode)
{
    private const int AtFdCwd = -100;
    private const uint BasicStats = 0x7ff;
    private const int FormatMask = 0xF000;
    private const int Directory = 0x4000;
    private const int Regular = 0x8000;

    /// <summary>The effective user of this process; null where it cannot be read.</summary>
    public static uint? CurrentUser
    {
        get
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            try
            {
                return geteuid();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }

    /// <summary>The status of <paramref name="path"/> (symbolic links followed); null when it does not exist or cannot be read.</summary>
    public static UnixFileStatus? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // struct statx is 256 bytes: uid at 20, mode (16 bits) at 28.
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, BasicStats, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        var owner = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28);
        return new UnixFileStatus((mode & FormatMask) == Directory, (mode & FormatMask) == Regular, owner, (UnixFileMode)(mode & 0xFFF));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    [DllImport("libc")]
    private static extern uint geteuid();
}
