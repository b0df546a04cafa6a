using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BattleCore.Demo.Replays;

/// <summary>The one line a checked replay gets, as text or as a JSON object; it always names the file.</summary>
internal sealed record ReplayOutcome(string File, ReplayStatus Status)
{
    /// <summary>Steps the replay holds (0 when it could not be read).</summary>
    public int Steps { get; init; }

    /// <summary>Steps played before the outcome was known.</summary>
    public int Played { get; init; }

    /// <summary>For <see cref="ReplayStatus.Differs"/>: the first and last step of the first block that differs (from 1).</summary>
    public int FirstStep { get; init; }

    public int LastStep { get; init; }

    public ulong RecordedHash { get; init; }

    public ulong PlayedHash { get; init; }

    /// <summary>Why the file was refused or not played, in words.</summary>
    public string? Reason { get; init; }

    public bool IsMatch => Status == ReplayStatus.Matched;

    public static ReplayOutcome Refused(string file, string reason) => new(file, ReplayStatus.Refused) { Reason = reason };

    public string ToText() => Status switch
    {
        ReplayStatus.Matched => Say($"{File}: matched, {Steps} steps, hash={RecordedHash:x16}"),
        ReplayStatus.Differs => Say(
            $"{File}: differs in steps {FirstStep}-{LastStep} (block {Block}): recorded hash={RecordedHash:x16}, played hash={PlayedHash:x16}"),
        ReplayStatus.Stopped => Say($"{File}: stopped after {Played} of {Steps} steps; the blocks played matched"),
        ReplayStatus.OtherVersion => $"{File}: not played: {Reason}",
        _ => $"{File}: refused: {Reason}",
    };

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("file", File);
            w.WriteString("status", StatusName(Status));
            w.WriteNumber("steps", Steps);
            if (Status is ReplayStatus.Matched or ReplayStatus.Differs)
            {
                w.WriteString("recorded", RecordedHash.ToString("x16", CultureInfo.InvariantCulture));
                w.WriteString("played", PlayedHash.ToString("x16", CultureInfo.InvariantCulture));
            }

            if (Status == ReplayStatus.Differs)
            {
                w.WriteNumber("block", Block);
                w.WriteNumber("firstStep", FirstStep);
                w.WriteNumber("lastStep", LastStep);
            }

            if (Status == ReplayStatus.Stopped)
            {
                w.WriteNumber("playedSteps", Played);
            }

            if (Reason is not null)
            {
                w.WriteString("reason", Reason);
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string StatusName(ReplayStatus status) => status switch
    {
        ReplayStatus.Matched => "matched",
        ReplayStatus.Differs => "differs",
        ReplayStatus.OtherVersion => "version",
        ReplayStatus.Stopped => "stopped",
        _ => "refused",
    };

    private int Block => ((FirstStep - 1) / Replay.HashEvery) + 1;

    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
