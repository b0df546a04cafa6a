/*
 * Gives ReplayReader files that are damaged in one known way each and checks the status and reason
 * it reports. Damaged makes the bytes from one good recording, patching fields by their offset and
 * sealing the checksum again where a check behind it is meant to answer. Two further tests go
 * through ReplayReader.Read for files that are too large or cannot be opened. The expected reasons
 * also fix the order of the reader's checks, so moving a check can change which one answers.
 */
using System.Buffers.Binary;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Tests.Fixtures;

namespace BattleCore.Demo.Tests.Replays;

public class ReplayReaderTests
{
    /// <summary>
    /// Shared by all tests, so whoever alters the bytes must copy them first. Its 130 steps appear
    /// in one of the expected reasons.
    /// </summary>
    private static readonly byte[] Good = Fixtures.Replays.Record(130, source: Fixtures.Replays.Player()).ToBytes();

    /// <summary>
    /// Names one kind of damage each; a new member needs a case in Damaged and a row in the theory
    /// below.
    /// </summary>
    public enum Damage
    {
        Empty,
        HeaderOnly,
        CutShort,
        TrailingBytes,
        FlippedBit,
        NotAReplay,
        FormatVersion,
        BattleVersion,
        DeclaredHuge,
        AbsurdSteps,
        NoSteps,
        RunCountHuge,
        RunOfNoSteps,
        RunsShortOfSteps,
        StepRateOutOfRange,
        EnemiesOutOfRange,
        StressNegative,
        UnknownFlags,
        ButtonThisGameHasNot,
        AxisThisGameHasNot,
        CoreVersionPastBody,
    }

    /// <summary>
    /// Each row gives the damage, the status name and a part of the reason. A part is enough where
    /// the full text holds values that depend on the recording.
    /// </summary>
    [Theory]
    [InlineData(Damage.Empty, "refused", "truncated: 0 bytes")]
    [InlineData(Damage.HeaderOnly, "refused", "truncated: 12 bytes, the header declares")]
    [InlineData(Damage.CutShort, "refused", "truncated:")]
    [InlineData(Damage.TrailingBytes, "refused", "damaged: 3 bytes after the end")]
    [InlineData(Damage.FlippedBit, "refused", "damaged: its checksum is")]
    [InlineData(Damage.NotAReplay, "refused", "not a replay")]
    [InlineData(Damage.FormatVersion, "version", "replay format version 9; this build reads format version 1")]
    [InlineData(Damage.BattleVersion, "version", "recorded with battle version 7 (core ")]
    [InlineData(Damage.DeclaredHuge, "refused", "oversized: the header declares")]
    [InlineData(Damage.AbsurdSteps, "refused", "out of range: 2147483647 steps, where 1 to 1080000 are allowed")]
    [InlineData(Damage.NoSteps, "refused", "out of range: 0 steps")]
    [InlineData(Damage.RunCountHuge, "refused", "damaged: 100000 input runs for 130 steps")]
    [InlineData(Damage.RunOfNoSteps, "refused", "damaged: input run 0 lasts 0 steps")]
    [InlineData(Damage.RunsShortOfSteps, "refused", "damaged: the input runs last")]
    [InlineData(Damage.StepRateOutOfRange, "refused", "out of range: its fixed step is 5 Hz, outside 10 to 1000")]
    [InlineData(Damage.EnemiesOutOfRange, "refused", "out of range: its enemies option is 0")]
    [InlineData(Damage.StressNegative, "refused", "out of range: its stress option is -1")]
    [InlineData(Damage.UnknownFlags, "refused", "damaged: unknown option flags 80")]
    [InlineData(Damage.ButtonThisGameHasNot, "refused", "out of range: input run 0: The frame holds button 40")]
    [InlineData(Damage.AxisThisGameHasNot, "refused", "out of range: input run 0: The frame moves axis 3")]
    [InlineData(Damage.CoreVersionPastBody, "refused", "damaged: the core version does not fit the body")]
    public void ABadFile_GetsOneOutcomeNamingItAndTheReason(Damage damage, string status, string reason)
    {
        var bytes = Damaged(damage);
        var replay = ReplayReader.Parse("bad.bcr", bytes, ReplayLimits.Default, out var failure);

        Assert.Null(replay);
        Assert.Equal(status, ReplayOutcome.StatusName(failure!.Status));
        Assert.Contains(reason, failure.Reason);
        Assert.StartsWith("bad.bcr: ", failure.ToText());
    }

    [Fact]
    public void AFilePastTheSizeLimit_IsRefusedBeforeItIsRead()
    {
        using var folder = new DemoRun.TempFolder();
        var file = folder.File("big.bcr");
        File.WriteAllBytes(file, Good);
        // One byte below the file's size; the last assertion shows that a file of exactly the
        // limit is read.
        var limits = new ReplayLimits { MaxBytes = Good.Length - 1 };
        Assert.Null(ReplayReader.Read(file, limits, out var failure));
        Assert.Equal($"{file}: refused: oversized: {Good.Length} bytes, past the limit of {Good.Length - 1}", failure!.ToText());
        Assert.NotNull(ReplayReader.Read(file, limits with { MaxBytes = Good.Length }, out _));
    }

    /// <summary>
    /// The second name is the current folder: it exists, but it cannot be opened as a file, so it
    /// gets another reason than a missing one.
    /// </summary>
    [Theory]
    [InlineData("missing.bcr", "no such file")]
    [InlineData(".", "cannot be read")]
    public void AFileThatCannotBeOpened_IsRefusedByName(string name, string reason)
    {
        Assert.Null(ReplayReader.Read(name, ReplayLimits.Default, out var failure));
        Assert.Equal(ReplayStatus.Refused, failure!.Status);
        Assert.Contains(reason, failure.Reason);
    }

    /// <summary>
    /// Returns fresh bytes for each call. Damage meant for the checksum, or for a check that comes
    /// before it, is left unsealed.
    /// </summary>
    private static byte[] Damaged(Damage damage)
    {
        var b = Good.ToArray();
        // Looked up in the bytes because the core version stands before the options. From here the
        // step rate is at 4, enemies at 6, stress at 10, flags at 14, steps at 15, the run count
        // at 19, the first run's length at 23 and its frame at 27.
        var o = Fixtures.Replays.OptionsAt(b);
        switch (damage)
        {
            case Damage.Empty:
                return [];
            case Damage.HeaderOnly:
                return b[..Replay.HeaderSize];
            case Damage.CutShort:
                // The header still declares the full length, so the missing nine bytes are
                // noticed.
                return b[..(b.Length - 9)];
            case Damage.TrailingBytes:
                return [.. b, 0, 0, 0];
            case Damage.FlippedBit:
                // Not sealed again: the stale checksum is the damage being tested.
                b[o + 30] ^= 0x10;
                return b;
            case Damage.NotAReplay:
                return "{\"json\": true}"u8.ToArray();
            case Damage.FormatVersion:
                // The old checksum no longer fits, yet the version is the expected reason, so it
                // has to be judged first.
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 9);
                return b;
            case Damage.BattleVersion:
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 7);
                return Fixtures.Replays.Reseal(b);
            case Damage.DeclaredHuge:
                // Overwrites the declared length with 4294967295, which must be refused from the
                // header alone.
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), uint.MaxValue);
                return b;
            case Damage.AbsurdSteps:
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 15), int.MaxValue);
                return Fixtures.Replays.Reseal(b);
            case Damage.NoSteps:
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 15), 0);
                return Fixtures.Replays.Reseal(b);
            case Damage.RunCountHuge:
                // Each run lasts at least one step, so 130 steps can never need 100000 runs.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 19), 100_000);
                return Fixtures.Replays.Reseal(b);
            case Damage.RunOfNoSteps:
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 23), 0);
                return Fixtures.Replays.Reseal(b);
            case Damage.RunsShortOfSteps:
                // Shortens the first run to a single step, so the runs add up to less than the 130
                // steps declared.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 23), 1);
                return Fixtures.Replays.Reseal(b);
            case Damage.StepRateOutOfRange:
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(o + 4), 5);
                return Fixtures.Replays.Reseal(b);
            case Damage.EnemiesOutOfRange:
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 6), 0);
                return Fixtures.Replays.Reseal(b);
            case Damage.StressNegative:
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o + 10), -1);
                return Fixtures.Replays.Reseal(b);
            case Damage.UnknownFlags:
                // Sets only the top bit, which the reason prints in hex as 80.
                b[o + 14] = 0x80;
                return Fixtures.Replays.Reseal(b);
            case Damage.ButtonThisGameHasNot:
                // Byte 5 of the buttons starts at bit 5 x 8 = 40.
                b[o + 27 + 5] = 1; // bit 40 of the first frame's buttons
                return Fixtures.Replays.Reseal(b);
            case Damage.AxisThisGameHasNot:
                b[o + 27 + 14] = 7;
                return Fixtures.Replays.Reseal(b);
            case Damage.CoreVersionPastBody:
                var header = b[..Replay.HeaderSize];
                // Declares a body of three bytes: 60, 1 and 2. The 60 is taken as the length of
                // the core version, but only two bytes follow it; the four zeros are room for the
                // checksum.
                BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), 3);
                return Fixtures.Replays.Reseal([.. header, 60, 1, 2, 0, 0, 0, 0]);
            default:
                // Reached only by a member without a case, so a forgotten one fails loudly instead
                // of testing undamaged bytes.
                throw new ArgumentOutOfRangeException(nameof(damage));
        }
    }
}
