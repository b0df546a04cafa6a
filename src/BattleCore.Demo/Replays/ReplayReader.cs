/*
 * Turns the bytes of a replay file into a Replay, or into an outcome saying why it cannot be
 * played. Read loads the file and passes it to Parse, which wraps the reason and version flag from
 * TryParse in a ReplayOutcome. TryParse goes through header, lengths, checksum, battle version,
 * options, runs and hashes in that order, and later stages lean on what earlier ones proved, so
 * moving a check can break the code after it. BodyReader keeps the position within the body.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Input;

namespace BattleCore.Demo.Replays;

/// <summary>
/// Reads a replay file with every count checked before anything is sized by it: the file's length against
/// <see cref="ReplayLimits.MaxBytes"/> before reading, the header's body length against the bytes there are,
/// the checksum before any field is trusted, then each count against the limits and the bytes left. A file
/// gets exactly one outcome: a replay, or a refusal or other-version line naming it and the reason.
/// </summary>
internal static class ReplayReader
{
    // The demo's own action map, to tell frames this game can play from ones it cannot.
    private static readonly InputMap Actions = new DemoInput(new ScriptedInputSource()).Map;

    /// <summary>The replay in <paramref name="path"/>, or null with <paramref name="failure"/> saying why not.</summary>
    public static Replay? Read(string path, ReplayLimits limits, out ReplayOutcome? failure)
    {
        byte[] bytes;
        try
        {
            // A buffer size of 1 turns off the stream's own buffering, which would gain nothing as
            // the file is read in one call. Sharing for reading lets several workers open the same
            // file.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length > limits.MaxBytes)
            {
                failure = ReplayOutcome.Refused(path, Say($"oversized: {stream.Length} bytes, past the limit of {limits.MaxBytes}"));
                return null;
            }

            // The length check above keeps this cast in range as long as MaxBytes itself fits an
            // int.
            bytes = new byte[(int)stream.Length];
            // Throws EndOfStreamException if the file shrank after its length was taken; that is
            // an IOException, so the catch below turns it into a refusal.
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = ReplayOutcome.Refused(path, e is FileNotFoundException or DirectoryNotFoundException
                ? "no such file"
                : $"cannot be read: {e.Message}");
            return null;
        }

        return Parse(path, bytes, limits, out failure);
    }

    /// <summary>
    /// Exactly one of the result and failure is null on return.
    /// </summary>
    public static Replay? Parse(string file, ReadOnlySpan<byte> bytes, ReplayLimits limits, out ReplayOutcome? failure)
    {
        failure = null;
        string? reason = null;
        var replay = TryParse(bytes, limits, ref reason, out var otherVersion);
        if (replay is null)
        {
            // Each path on which TryParse returns null must set reason first, as the refusal takes
            // it as non-null.
            failure = otherVersion
                ? new ReplayOutcome(file, ReplayStatus.OtherVersion) { Reason = reason }
                : ReplayOutcome.Refused(file, reason!);
        }

        return replay;
    }

    private static Replay? TryParse(ReadOnlySpan<byte> bytes, ReplayLimits limits, ref string? reason, out bool otherVersion)
    {
        otherVersion = false;
        // Repeats the limit from Read because Parse can be called with bytes that did not come
        // through it.
        if (bytes.Length > limits.MaxBytes)
        {
            reason = Say($"oversized: {bytes.Length} bytes, past the limit of {limits.MaxBytes}");
            return null;
        }

        if (bytes.Length < 4 || !bytes[..4].SequenceEqual(Replay.Magic))
        {
            reason = bytes.Length < 4 ? Say($"truncated: {bytes.Length} bytes, not even a header") : "not a replay (it does not start with \"BCRP\")";
            return null;
        }

        if (bytes.Length < Replay.HeaderSize)
        {
            reason = Say($"truncated: {bytes.Length} bytes, the header alone takes {Replay.HeaderSize}");
            return null;
        }

        var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        // Checked before the other header fields, since their layout is only known for this format
        // version.
        if (format != Replay.FormatVersion)
        {
            otherVersion = true;
            reason = Say($"replay format version {format}; this build reads format version {Replay.FormatVersion}");
            return null;
        }

        // Read now but judged only after the checksum and the core version, so a damaged file is
        // reported as damaged and the version message can name the core.
        var battleVersion = BinaryPrimitives.ReadUInt16LittleEndian(bytes[6..]);
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        // Added as a long so a huge declared length cannot wrap: 4,294,967,295 gives 4,294,967,311
        // and is refused as oversized under the default limits.
        var expected = Replay.HeaderSize + (long)bodyLength + Replay.ChecksumSize;
        if (expected > limits.MaxBytes)
        {
            reason = Say($"oversized: the header declares {expected} bytes, past the limit of {limits.MaxBytes}");
            return null;
        }

        if (bytes.Length < expected)
        {
            reason = Say($"truncated: {bytes.Length} bytes, the header declares {expected}");
            return null;
        }

        if (bytes.Length > expected)
        {
            reason = Say($"damaged: {bytes.Length - expected} bytes after the end the header declares");
            return null;
        }

        // Past the checks above, expected equals bytes.Length, so the casts to int lose nothing.
        // The sum covers the header and body, just as ToBytes computes it.
        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(int)(expected - Replay.ChecksumSize)..]);
        var actual = Crc32.Of(bytes[..(int)(expected - Replay.ChecksumSize)]);
        if (stored != actual)
        {
            reason = Say($"damaged: its checksum is {stored:x8}, its bytes give {actual:x8}");
            return null;
        }

        var body = new BodyReader(bytes.Slice(Replay.HeaderSize, (int)bodyLength));
        // The reads short-circuit, so versionBytes is only filled once its length byte was present
        // and within the maximum.
        if (!body.Byte(out var versionLength) || versionLength > Replay.MaxCoreVersionLength || !body.Bytes(versionLength, out var versionBytes))
        {
            reason = "damaged: the core version does not fit the body";
            return null;
        }

        var coreVersion = Encoding.ASCII.GetString(versionBytes);
        if (battleVersion != Replay.BattleVersion)
        {
            otherVersion = true;
            reason = Say(
                $"recorded with battle version {battleVersion} (core {coreVersion}); this build plays battle version {Replay.BattleVersion} (core {Replay.CurrentCoreVersion}), so play it with a build of its version");
            return null;
        }

        if (!body.U32(out var seed) || !body.U16(out var hz) || !body.I32(out var enemies) || !body.I32(out var stress) || !body.Byte(out var flags))
        {
            reason = "damaged: the options do not fit the body";
            return null;
        }

        // Two bits are defined, 1 for autopilot and 2 for restart, so 3 is the highest valid
        // value; 4 would set an unknown bit.
        if (flags > 3)
        {
            reason = Say($"damaged: unknown option flags {flags:x2}");
            return null;
        }

        var options = new ReplayOptions(seed, hz, enemies, stress, (flags & 1) != 0, (flags & 2) != 0);
        if (options.Check() is { } bad)
        {
            reason = "out of range: " + bad;
            return null;
        }

        if (!body.I32(out var steps) || !body.I32(out var runCount))
        {
            reason = "damaged: the step and run counts do not fit the body";
            return null;
        }

        // A stored count above the int range reads as negative and fails the lower bound.
        if (steps < 1 || steps > limits.MaxSteps)
        {
            reason = Say($"out of range: {steps} steps, where 1 to {limits.MaxSteps} are allowed");
            return null;
        }

        // A run lasts at least one step, so there cannot be more runs than steps. The product is
        // taken as a long and compared with the bytes left before the array is allocated: 3 runs
        // of 20 bytes need 60.
        if (runCount < 1 || runCount > steps || (long)runCount * InputRun.Size > body.Left)
        {
            reason = Say($"damaged: {runCount} input runs for {steps} steps in {body.Left} bytes");
            return null;
        }

        var runs = new InputRun[runCount];
        // A long, because lengths that each fit an int can add up past its range.
        long total = 0;
        for (var i = 0; i < runs.Length; i++)
        {
            // The results of these two reads are ignored because the run count check already
            // proved that the bytes are there.
            body.I32(out var length);
            body.Bytes(InputFrame.Size, out var frameBytes);
            var frame = InputFrame.Read(frameBytes);
            // Cursor leaves a run when its used count equals the length; a negative length would
            // never be reached and would hold it on that run.
            if (length < 1)
            {
                reason = Say($"damaged: input run {i} lasts {length} steps");
                return null;
            }

            if (Actions.Check(frame) is { } unplayable)
            {
                reason = Say($"out of range: input run {i}: {unplayable}");
                return null;
            }

            total += length;
            runs[i] = new InputRun(length, frame);
        }

        if (total != steps)
        {
            reason = Say($"damaged: the input runs last {total} steps, the replay has {steps}");
            return null;
        }

        // Whole blocks only: 150 steps give 2 hashes, and the last 30 steps are covered by the
        // final hash alone. ReplayPlayer indexes Hashes by block number and needs exactly this
        // count.
        var hashCount = steps / Replay.HashEvery;
        // The bytes left must match exactly, 2 * 8 + 8 = 24 for 150 steps, so nothing unread can
        // follow the final hash and the reads below cannot fail.
        if (!body.I32(out var storedCount) || storedCount != hashCount || (long)hashCount * 8 + 8 != body.Left)
        {
            reason = Say($"damaged: {storedCount} state hashes for {steps} steps (one every {Replay.HashEvery}), in {body.Left} bytes");
            return null;
        }

        var hashes = new ulong[hashCount];
        for (var i = 0; i < hashes.Length; i++)
        {
            body.U64(out hashes[i]);
        }

        body.U64(out var final);
        return new Replay { Options = options, CoreVersion = coreVersion, Steps = steps, Runs = runs, Hashes = hashes, FinalHash = final };
    }

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    // Reads the body front to back; each read says whether the bytes were there.
    private ref struct BodyReader(ReadOnlySpan<byte> body)
    {
        private readonly ReadOnlySpan<byte> _body = body;
        /// <summary>
        /// Reads advance this field, so the reader must be used through one variable; a copy would
        /// keep its own position.
        /// </summary>
        private int _at;

        public readonly long Left => _body.Length - _at;

        public bool Byte(out byte value)
        {
            // The value is taken before Take moves the position; the other way round it would come
            // from the following bytes. A failed read gives zero.
            value = Left >= 1 ? _body[_at] : (byte)0;
            return Take(1);
        }

        public bool U16(out int value)
        {
            value = Left >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(_body[_at..]) : 0;
            return Take(2);
        }

        public bool U32(out uint value)
        {
            value = Left >= 4 ? BinaryPrimitives.ReadUInt32LittleEndian(_body[_at..]) : 0;
            return Take(4);
        }

        public bool I32(out int value)
        {
            value = Left >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(_body[_at..]) : 0;
            return Take(4);
        }

        public bool U64(out ulong value)
        {
            value = Left >= 8 ? BinaryPrimitives.ReadUInt64LittleEndian(_body[_at..]) : 0;
            return Take(8);
        }

        /// <summary>
        /// The span is a view into the file's bytes, not a copy.
        /// </summary>
        public bool Bytes(int count, out ReadOnlySpan<byte> value)
        {
            value = Left >= count ? _body.Slice(_at, count) : default;
            return Take(count);
        }

        private bool Take(int count)
        {
            // A failed read jumps to the end, so Left becomes 0 and later reads of one byte or
            // more fail too, instead of picking up fields from a wrong position.
            if (Left < count)
            {
                _at = _body.Length;
                return false;
            }

            _at += count;
            return true;
        }
    }
}
