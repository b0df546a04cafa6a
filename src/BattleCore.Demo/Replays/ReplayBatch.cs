using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace BattleCore.Demo.Replays;

/// <summary>
/// Verifies many replays in one run: one after another in this process (each battle torn down before the
/// next starts), or spread over worker processes of this program. One line per replay in the order given,
/// then a summary line; the exit code is 0 only when every replay matched.
/// </summary>
internal static class ReplayBatch
{
    /// <summary>Most replay names a list on standard input may hold.</summary>
    public const int MaxListed = 1_000_000;

    /// <summary>Longest replay name a line of that list may hold, in characters; far past any path the system takes.</summary>
    public const int MaxNameLength = 4096;

    public static int Verify(IReadOnlyList<string> files, int jobs, bool json, ReplayLimits limits, TextWriter output, IReadOnlyList<string> workerArgs)
    {
        var started = Stopwatch.GetTimestamp();
        var counts = new int[Enum.GetValues<ReplayStatus>().Length];
        void Report(ReplayOutcome o)
        {
            counts[(int)o.Status]++;
            output.WriteLine(json ? o.ToJson() : o.ToText());
            output.Flush();
        }

        if (jobs <= 1 || files.Count <= 1)
        {
            foreach (var f in files)
            {
                Report(ReplayRuns.Check(f, limits));
            }
        }
        else
        {
            ReplayWorkers.Run(files, Math.Min(jobs, files.Count), workerArgs, Report);
        }

        var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        output.WriteLine(Summary(files.Count, counts, seconds, jobs, json));
        return counts[(int)ReplayStatus.Matched] == files.Count ? 0 : 1;
    }

    /// <summary>The worker's side: a replay name a line in, its outcome as one JSON line out, until the input ends.</summary>
    public static int Worker(TextReader input, TextWriter output, ReplayLimits limits)
    {
        while (input.ReadLine() is { } file)
        {
            output.WriteLine(ReplayRuns.Check(file, limits).ToJson());
            output.Flush();
        }

        return 0;
    }

    /// <summary>Replay names, one a line; blank lines are skipped.</summary>
    public static List<string> ReadList(TextReader input)
    {
        var files = new List<string>();
        var name = new StringBuilder();
        while (ReadName(input, name, files.Count) is { } line)
        {
            if (line.Trim().Length == 0)
            {
                continue;
            }

            if (files.Count == MaxListed)
            {
                throw new DemoOptionException($"The list of replays on standard input holds more than {MaxListed} names; split it into batches.");
            }

            files.Add(line);
        }

        return files;
    }

    // One line of the list, as ReadLine would give it, but refused past MaxNameLength, so a stream without line
    // breaks cannot take the memory; null at the end of the input.
    private static string? ReadName(TextReader input, StringBuilder name, int namesRead)
    {
        name.Clear();
        int c;
        while ((c = input.Read()) != -1)
        {
            if (c == '\n')
            {
                return name.ToString();
            }

            if (c == '\r')
            {
                if (input.Peek() == '\n')
                {
                    input.Read();
                }

                return name.ToString();
            }

            if (name.Length == MaxNameLength)
            {
                throw new DemoOptionException(
                    $"A line of the list of replays on standard input, after {namesRead} names, is longer than {MaxNameLength} characters; give one replay file name a line.");
            }

            name.Append((char)c);
        }

        return name.Length > 0 ? name.ToString() : null;
    }

    /// <summary>Reads back what <see cref="ReplayOutcome.ToJson"/> wrote; a line that is not one becomes a refusal of <paramref name="file"/>.</summary>
    public static ReplayOutcome FromJson(string file, string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            var status = r.GetProperty("status").GetString() switch
            {
                "matched" => ReplayStatus.Matched,
                "differs" => ReplayStatus.Differs,
                "version" => ReplayStatus.OtherVersion,
                "stopped" => ReplayStatus.Stopped,
                _ => ReplayStatus.Refused,
            };
            return new ReplayOutcome(r.GetProperty("file").GetString() ?? file, status)
            {
                Steps = r.GetProperty("steps").GetInt32(),
                Played = r.TryGetProperty("playedSteps", out var p) ? p.GetInt32() : 0,
                FirstStep = r.TryGetProperty("firstStep", out var f) ? f.GetInt32() : 0,
                LastStep = r.TryGetProperty("lastStep", out var l) ? l.GetInt32() : 0,
                RecordedHash = r.TryGetProperty("recorded", out var rh) ? ulong.Parse(rh.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 0,
                PlayedHash = r.TryGetProperty("played", out var ph) ? ulong.Parse(ph.GetString()!, NumberStyles.HexNumber, CultureInfo.InvariantCulture) : 0,
                Reason = r.TryGetProperty("reason", out var why) ? why.GetString() : null,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            return ReplayOutcome.Refused(file, $"the worker answered with a line that is not an outcome: {line}");
        }
    }

    private static string Summary(int total, int[] counts, double seconds, int jobs, bool json)
    {
        var perSecond = seconds > 0 ? total / seconds : 0;
        if (!json)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"verified {total} replays in {seconds:F2} s ({perSecond:F1} a second, {jobs} jobs): {counts[(int)ReplayStatus.Matched]} matched, " +
                $"{counts[(int)ReplayStatus.Differs]} differ, {counts[(int)ReplayStatus.Refused]} refused, {counts[(int)ReplayStatus.OtherVersion]} of another version, " +
                $"{counts[(int)ReplayStatus.Stopped]} stopped");
        }

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("summary", "verified");
            w.WriteNumber("replays", total);
            foreach (var s in Enum.GetValues<ReplayStatus>())
            {
                w.WriteNumber(ReplayOutcome.StatusName(s), counts[(int)s]);
            }

            w.WriteNumber("seconds", Math.Round(seconds, 3));
            w.WriteNumber("jobs", jobs);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
