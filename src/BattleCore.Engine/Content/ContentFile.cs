using System.Runtime.InteropServices;

namespace BattleCore.Engine.Content;

/// <summary>
/// Tells a file's kind and size without opening it, so that a named pipe or a device in the content root
/// cannot block or flood a load, and reads regular files within a byte limit.
/// </summary>
internal static class ContentFile
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const uint StatxSize = 0x200;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ENOSYS = 38;

    // Probing by the system call stops at the first platform that lacks it.
    private static bool _statxMissing = !OperatingSystem.IsLinux();

    /// <summary>The kind of what <paramref name="full"/> names, links followed, and its size in bytes when it is a regular file.</summary>
    public static ContentFileKind Probe(string full, out long size)
    {
        size = 0;
        if (!Volatile.Read(ref _statxMissing) && TryStatx(full, out var kind, ref size))
        {
            return kind;
        }

        if (Directory.Exists(full))
        {
            return ContentFileKind.Directory;
        }

        var info = new FileInfo(full);
        if (!info.Exists)
        {
            return ContentFileKind.Missing;
        }

        // Without the file's type, a length of 0 is what pipes, devices and sockets report: such a file is
        // not opened, and an empty regular file could not hold content anyway.
        size = info.Length;
        return size > 0 ? ContentFileKind.Regular : ContentFileKind.Other;
    }

    /// <summary>
    /// The bytes of the regular file at <paramref name="full"/>, refusing it once it passes <paramref name="maxBytes"/>
    /// even when it grows after it was probed.
    /// </summary>
    public static byte[] ReadAll(string full, long expected, long maxBytes)
    {
        maxBytes = Math.Clamp(maxBytes, 0, Array.MaxLength);
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var buffer = new byte[(int)Math.Min(Math.Max(expected, 0), maxBytes)];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                // One byte past the limit is enough to know it is too large.
                if (buffer.Length >= maxBytes)
                {
                    if (stream.ReadByte() >= 0)
                    {
                        throw new ContentException(TooLarge(maxBytes));
                    }

                    return buffer;
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096L, (long)buffer.Length * 2)));
            }

            var n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return read == buffer.Length ? buffer : buffer[..read];
            }

            read += n;
        }
    }

    public static string TooLarge(long maxBytes) =>
        FormattableString.Invariant($"is larger than the content file limit of {maxBytes} bytes (ContentSettings.MaxFileBytes); refused unread");

    public static string Describe(ContentFileKind kind) => kind switch
    {
        ContentFileKind.Directory => "is a folder, not a file",
        ContentFileKind.NamedPipe => "is a named pipe (FIFO), not a regular file; not opened",
        ContentFileKind.Device => "is a device, not a regular file; not opened",
        ContentFileKind.Socket => "is a socket, not a regular file; not opened",
        _ => "is empty or not a regular file; not opened",
    };

    private static bool TryStatx(string full, out ContentFileKind kind, ref long size)
    {
        kind = ContentFileKind.Missing;
        var buffer = new byte[256];
        int result;
        try
        {
            result = Statx(AtFdCwd, full, 0, StatxType | StatxSize, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            Volatile.Write(ref _statxMissing, true);
            return false;
        }

        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ENOSYS)
            {
                Volatile.Write(ref _statxMissing, true);
                return false;
            }

            // Anything else (no access, a name too long) is left to the ordinary open to report in its own words.
            kind = errno is ENOENT or ENOTDIR ? ContentFileKind.Missing : ContentFileKind.Regular;
            return errno is ENOENT or ENOTDIR;
        }

        // The statx record has one layout on every architecture: stx_mode at byte 28, stx_size at byte 40.
        var mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(28)) & 0xF000;
        size = (long)MemoryMarshal.Read<ulong>(buffer.AsSpan(40));
        kind = mode switch
        {
            0x8000 => ContentFileKind.Regular,
            0x4000 => ContentFileKind.Directory,
            0x1000 => ContentFileKind.NamedPipe,
            0x2000 or 0x6000 => ContentFileKind.Device,
            0xC000 => ContentFileKind.Socket,
            _ => ContentFileKind.Other,
        };
        return true;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
