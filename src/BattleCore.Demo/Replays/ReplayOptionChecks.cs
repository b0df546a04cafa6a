/*
 * Refuses replay options that conflict and recording paths that cannot be used, by throwing
 * DemoOptionException at the first problem found. Check judges the parsed options alone and adds
 * the usage text through Refuse. CheckPaths looks at the file system and leaves the usage text
 * out; it creates nothing on disk.
 */
namespace BattleCore.Demo.Replays;

/// <summary>The command line's replay options, checked with the rest before anything starts; each refusal is one line.</summary>
internal static class ReplayOptionChecks
{
    /// <summary>
    /// Upper bound for --jobs; ReplayBatch.Verify lowers the number further to the count of files.
    /// </summary>
    public const int MaxJobs = 64;

    // A replay carries the options that shape its battle; another value on the command line would be ignored or wrong.
    private static readonly string[] ShapingOptions = ["--seed", "--stress", "--enemies", "--fixed-step", "--frames", "--battles", "--autopilot", "--screenshot"];

    /// <summary>
    /// Looks at the options given, not at the list of files, so a bare --verify still counts and
    /// reaches the refusal for missing files.
    /// </summary>
    public static bool Verifying(DemoOptions o) => o.Given.Contains("--verify");

    public static void Check(DemoOptions o)
    {
        // For example, --record with --verify counts 1 + 0 + 1 = 2 and is refused. Past this check
        // at most one mode is set, which the later messages rely on.
        var modes = (o.Record is not null ? 1 : 0) + (o.Replay is not null ? 1 : 0) + (Verifying(o) ? 1 : 0);
        if (modes > 1)
        {
            Refuse("Options '--record', '--replay' and '--verify' each make a run of their own; give one of them.");
        }

        if (o.Record is not null)
        {
            NotEmpty("--record", o.Record);
            if (o.Battles > 1)
            {
                Refuse("Option '--record' records one battle; drop --battles.");
            }

            if (o.Screenshot is not null)
            {
                Refuse("Option '--record' cannot be given with --screenshot.");
            }
        }

        if (o.Replay is not null || Verifying(o))
        {
            if (o.Replay is not null)
            {
                NotEmpty("--replay", o.Replay);
            }

            foreach (var shaping in ShapingOptions)
            {
                // Tests what was given rather than the values, so defaults do not trigger a
                // refusal.
                if (o.Given.Contains(shaping))
                {
                    Refuse($"Option '{shaping}' cannot be given with {(o.Replay is not null ? "--replay" : "--verify")}: the replay carries the options its battle was played with.");
                }
            }
        }

        if (Verifying(o) && !(o.Verify ?? []).Any())
        {
            Refuse("Option '--verify' needs replay files, or '-' to read their names from standard input.");
        }

        // Jobs is a plain number that cannot show whether it was set, so the given options are
        // asked instead.
        if (!Verifying(o) && (o.Given.Contains("--jobs") || o.Json))
        {
            Refuse("Options '--jobs' and '--json' go with --verify.");
        }

        // Runs without --jobs too, so the default must also lie within the range.
        DemoOptionsParser.Range("--jobs", o.Jobs, 1, MaxJobs);
    }

    /// <summary>A recording must be writable where asked, so a typo costs no battle.</summary>
    public static void CheckPaths(DemoOptions o)
    {
        if (o.Record is not { } path)
        {
            return;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DemoOptionException($"Replay '{path}' is not a usable path: {e.Message}");
        }

        if (Directory.Exists(full))
        {
            throw new DemoOptionException($"Replay '{path}' is a folder, not a file.");
        }

        // Null for a root path; Directory.Exists returns false for null, so a root that does not
        // exist is refused below as well.
        var folder = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(folder))
        {
            throw new DemoOptionException($"Replay '{path}': folder '{folder}' does not exist.");
        }
    }

    private static void NotEmpty(string option, string value)
    {
        if (value.Trim().Length == 0)
        {
            Refuse($"Option '{option}' needs a value; got an empty text.");
        }
    }

    /// <summary>
    /// Throws every time, so checks after a call to it can assume that its condition did not hold.
    /// </summary>
    private static void Refuse(string message) => throw new DemoOptionException($"{message} {DemoOptionsParser.Usage}");
}
