using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Replays;

/// <summary>
/// One recorded battle: the options that shape it, the input frame of every fixed step as runs of equal
/// frames, the state hash after every <see cref="HashEvery"/> steps and the hash at the end. On disk,
/// little-endian: a 12-byte header ("BCRP", format version u16, battle version u16, body length u32), the body
/// (core version as u8 length and ASCII; seed u32, step Hz u16, enemies i32, stress i32, flags u8; steps u32;
/// run count u32 and the runs, each length u32 and a 16-byte frame; hash count u32 and the hashes u64; the
/// final hash u64), then the CRC-32 of everything before it.
/// </summary>
internal sealed class Replay
{
    public const int FormatVersion = 1;

    /// <summary>
    /// The battle's own version: raised whenever a change makes the same inputs play a different battle (the
    /// core's physics or arithmetic, the game's rules), so an older replay names its version instead of failing.
    /// </summary>
    public const int BattleVersion = 2;

    public const int HashEvery = 60;
    public const int HeaderSize = 12;
    public const int ChecksumSize = 4;
    public const int MaxCoreVersionLength = 64;

    public static ReadOnlySpan<byte> Magic => "BCRP"u8;

    /// <summary>The version of the battle core this build plays with, as its assembly states it.</summary>
    public static string CurrentCoreVersion { get; } = CoreVersionOf(typeof(GameSystems.BattleSession).Assembly);

    public required ReplayOptions Options { get; init; }

    /// <summary>The core version the replay was recorded with.</summary>
    public string CoreVersion { get; init; } = CurrentCoreVersion;

    public int Steps { get; init; }

    public required InputRun[] Runs { get; init; }

    public required ulong[] Hashes { get; init; }

    public ulong FinalHash { get; init; }

    public byte[] ToBytes()
    {
        var version = Encoding.ASCII.GetBytes(CoreVersion);
        var bodyLength = 1 + version.Length + 15 + 4 + 4 + (Runs.Length * InputRun.Size) + 4 + (Hashes.Length * 8) + 8;
        var bytes = new byte[HeaderSize + bodyLength + ChecksumSize];
        var w = new Span<byte>(bytes);
        Magic.CopyTo(w);
        BinaryPrimitives.WriteUInt16LittleEndian(w[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(w[6..], BattleVersion);
        BinaryPrimitives.WriteInt32LittleEndian(w[8..], bodyLength);
        var at = HeaderSize;
        bytes[at++] = (byte)version.Length;
        version.CopyTo(w[at..]);
        at += version.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], Options.Seed);
        BinaryPrimitives.WriteUInt16LittleEndian(w[(at + 4)..], (ushort)Options.StepHz);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 6)..], Options.Enemies);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 10)..], Options.Stress);
        bytes[at + 14] = (byte)((Options.Autopilot ? 1 : 0) | (Options.RestartWhenOver ? 2 : 0));
        at += 15;
        BinaryPrimitives.WriteInt32LittleEndian(w[at..], Steps);
        BinaryPrimitives.WriteInt32LittleEndian(w[(at + 4)..], Runs.Length);
        at += 8;
        foreach (var run in Runs)
        {
            BinaryPrimitives.WriteInt32LittleEndian(w[at..], run.Length);
            run.Frame.Write(w[(at + 4)..]);
            at += InputRun.Size;
        }

        BinaryPrimitives.WriteInt32LittleEndian(w[at..], Hashes.Length);
        at += 4;
        foreach (var h in Hashes)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(w[at..], h);
            at += 8;
        }

        BinaryPrimitives.WriteUInt64LittleEndian(w[at..], FinalHash);
        at += 8;
        BinaryPrimitives.WriteUInt32LittleEndian(w[at..], Crc32.Of(w[..at]));
        return bytes;
    }

    /// <summary>Writes the replay beside <paramref name="path"/> and moves it in place, so a file never holds half a replay.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var temporary = full + ".part";
        File.WriteAllBytes(temporary, ToBytes());
        File.Move(temporary, full, overwrite: true);
    }

    /// <summary>The input frame of each step in order, from the runs, for playing back; allocation-free.</summary>
    public struct Cursor(InputRun[] runs)
    {
        private int _run;
        private int _used;

        public InputFrame Next()
        {
            while (_run < runs.Length && _used == runs[_run].Length)
            {
                _run++;
                _used = 0;
            }

            if (_run == runs.Length)
            {
                return default;
            }

            _used++;
            return runs[_run].Frame;
        }
    }

    // The informational version less its build metadata, in printable ASCII, short enough for its byte of length.
    private static string CoreVersionOf(Assembly assembly)
    {
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        var plus = v.IndexOf('+', StringComparison.Ordinal);
        v = plus >= 0 ? v[..plus] : v;
        var clean = new StringBuilder(v.Length);
        foreach (var c in v)
        {
            clean.Append(c is >= ' ' and <= '~' ? c : '?');
        }

        return clean.Length > MaxCoreVersionLength ? clean.ToString(0, MaxCoreVersionLength) : clean.ToString();
    }
}
