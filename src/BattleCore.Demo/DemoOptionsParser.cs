/*
 * Turns the argument array into checked options or throws an exception with a message for the
 * player. Parse looks for missing values, lets the library convert the words, looks for stray
 * words, records which options were written and then checks values and combinations. The sets of
 * option names are read by reflection from the declarations in DemoOptions, so a new option joins
 * those scans by itself. CheckPaths is a separate step for options that Parse has accepted,
 * because it touches the disk and may create the data folder.
 */
using System.Globalization;
using BattleCore.Demo.Scenes;
using BattleCore.Engine.Services;
using BattleCore.Engine.UI;
using CommandLine;

namespace BattleCore.Demo;

/// <summary>
/// Reads the command line into <see cref="DemoOptions"/> and checks it before anything starts: every
/// refusal is a <see cref="DemoOptionException"/> whose message is one line naming the option and the usage.
/// </summary>
internal static class DemoOptionsParser
{
    /// <summary>
    /// Appended to many refusals and shown above the option list in the help. It is written by
    /// hand, so a new option does not appear here by itself.
    /// </summary>
    public const string Usage =
        "usage: BattleCore.Demo [--headless] [--frames N] [--seed S] [--screenshot FILE.png] [--stress N] [--enemies N] " +
        "[--fixed-step HZ] [--autopilot] [--width W] [--height H] [--content DIR] [--data DIR] [--safe-area INSETS] " +
        "[--no-overlap] [--log-level LEVEL] [--no-sound] [--no-hot-reload] [--stats panel|graph|off] " +
        "[--record FILE] [--replay FILE] [--verify FILE...|-] [--jobs N] [--json] " +
        "[--fullscreen on|off] [--vsync on|off] [--frame-cap N] [--effects-volume N] [--music-volume N] [--mute on|off] " +
        "[--version] [--help|-h]";

    // Every option that is not a switch, from the options' own declarations.
    private static readonly HashSet<string> ValueOptions = OptionNames(t => t != typeof(bool));

    // The options that take a list of words (--verify a.bcr b.bcr ...).
    private static readonly HashSet<string> ListOptions =
        OptionNames(t => t != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(t));

    // The long names, with dashes, of the declared options whose property type passes the test.
    private static HashSet<string> OptionNames(Func<Type, bool> ofType) => typeof(DemoOptions).GetProperties()
        .Where(p => ofType(p.PropertyType))
        .Select(p => p.GetCustomAttributes(typeof(OptionAttribute), false).OfType<OptionAttribute>().FirstOrDefault())
        .Where(a => a is not null)
        .Select(a => "--" + a!.LongName)
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The order matters: each step relies on what the earlier ones refused. The caller must look
    /// at Help first, since a help request returns options that were never checked.
    /// </summary>
    public static DemoOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        using var parser = new Parser(s =>
        {
            // With no writer the library prints nothing itself; help goes back through Help and
            // errors through the exception.
            s.HelpWriter = null;
            // Matches the ordinal name sets used by the scans below, which would miss an option
            // written in another case.
            s.CaseSensitive = true;
            // Frees the name version for the switch that DemoOptions declares.
            s.AutoVersion = false;
            // Numbers are read the same way whatever the machine's language.
            s.ParsingCulture = CultureInfo.InvariantCulture;
        });
        // "-h" is the short spelling of the parser's own "--help".
        args = Array.ConvertAll(args, a => a == "-h" ? "--help" : a);
        // Must come before parsing, because afterwards a number without its value looks the same
        // as one never given. It also comes before help: '--frames --help' is refused for the
        // missing value.
        RefuseMissingValues(args);
        var result = parser.ParseArguments<DemoOptions>(args);
        if (result is NotParsed<DemoOptions> failed)
        {
            // All errors are searched first, so a help request wins over another error reported
            // beside it.
            foreach (var error in failed.Errors)
            {
                if (error is HelpRequestedError)
                {
                    // Leaves every other property at its initialiser and Given empty.
                    return new DemoOptions { Help = HelpText(failed) };
                }
            }

            // Only the first error is reported, which keeps the refusal to one message; the
            // arguments go along so the refused text can be quoted.
            throw new DemoOptionException(Describe(failed.Errors.First(), args));
        }

        // After the parser's own errors, so an unknown option is named rather than the value after it.
        RefuseStrayWords(args);
        // The result is either Parsed or NotParsed, and the latter has left above, so the cast
        // holds.
        var o = ((Parsed<DemoOptions>)result).Value;
        // Set before Check, so the checks that receive the whole object can already tell a written
        // value from a default.
        o.Given = GivenOptions(args);
        Check(o);
        return o;
    }

    // The parser lets an optional number stand without its value ("--frames" last); that is a typo, not a default.
    private static void RefuseMissingValues(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            // Two dashes mark the next option, so '--frames --headless' is refused, while a single
            // dash passes, as '--verify -' needs. '--frames=5' is not in the set as a whole word
            // and passes too. A text value that itself begins with two dashes has to be written
            // with '='.
            if (ValueOptions.Contains(args[i]) && (i + 1 == args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
            {
                throw new DemoOptionException($"Option '{args[i]}' needs a value. {Usage}");
            }
        }
    }

    // The parser drops words that belong to no option; a typo such as "--headless --frames 5 foo" must not run.
    private static void RefuseStrayWords(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Tested before ValueOptions because a list option is in both sets; the other way
            // round, the second file of '--verify a.bcr b.bcr' would be refused as stray.
            if (ListOptions.Contains(a))
            {
                while (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    i++;
                }
            }
            else if (ValueOptions.Contains(a))
            {
                // Steps over the value so it is not judged as a word: in '--frames 5 foo' the 5 is
                // skipped and foo is refused. RefuseMissingValues has already made sure that a
                // value is there.
                i++;
            }
            else if (!a.StartsWith('-'))
            {
                // Reached only by words without a leading dash; switches and the '--name=value'
                // spelling pass.
                throw new DemoOptionException($"Unexpected word '{a}': every value follows its option. {Usage}");
            }
        }
    }

    /// <summary>The checks that need the file system: folders that must exist, a screenshot that can be written.</summary>
    public static void CheckPaths(DemoOptions o)
    {
        if (o.ContentRoot is { } root)
        {
            // Resolved only for the test; the option keeps the text as given, and the messages
            // quote that text.
            var full = Path.GetFullPath(root);
            if (!Directory.Exists(full))
            {
                throw new DemoOptionException(File.Exists(full)
                    ? $"Content root '{root}' is a file, not a folder."
                    : $"Content root '{root}' does not exist.");
            }
        }

        if (o.DataFolder is { } data)
        {
            try
            {
                // The player's data is theirs alone: a folder made here is owner-only.
                if (OperatingSystem.IsWindows())
                {
                    // The overload with a Unix mode is not supported on Windows and would throw
                    // there.
                    Directory.CreateDirectory(data);
                }
                else
                {
                    // The mode applies to a folder made now; one that already exists is left with
                    // the permissions it has.
                    Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The expected file system failures become a refused option with the system's
                // reason; other exceptions pass through.
                throw new DemoOptionException($"Data folder '{data}' cannot be made: {e.Message}");
            }
        }

        if (o.Screenshot is { } shot)
        {
            ScreenshotPath.Check(shot);
        }

        Replays.ReplayOptionChecks.CheckPaths(o);
    }

    /// <summary>
    /// The first failing check throws, so the order decides which of several mistakes the player is
    /// told about.
    /// </summary>
    private static void Check(DemoOptions o)
    {
        Range("--width", o.Width, DemoOptions.MinWidth, 7680);
        Range("--height", o.Height, DemoOptions.MinHeight, 4320);
        Range("--enemies", o.Enemies, 1, DemoOptions.MaxEnemies);
        // Null means not given and has nothing to check; the same pattern guards the other
        // nullable numbers here.
        if (o.Frames is { } frames)
        {
            Range("--frames", frames, 1, DemoOptions.MaxFrames);
        }

        Range("--battles", o.Battles, 1, DemoOptions.MaxBattles);
        if (o.Battles > 1 && !o.Headless)
        {
            throw new DemoOptionException($"Option '--battles' plays headless; add --headless. {Usage}");
        }

        if (o.Stress is { } stress)
        {
            Range("--stress", stress, 1, DemoOptions.MaxStress);
        }

        if (o.FixedStep is { } hz)
        {
            Range("--fixed-step", hz, 10, 1000);
        }

        // Null passes, but an empty or blank text, as from --content "", is refused. This runs
        // before the insets and the level are parsed, so a blank one gets this plainer message.
        NotEmpty("--content", o.ContentRoot);
        NotEmpty("--data", o.DataFolder);
        NotEmpty("--screenshot", o.Screenshot);
        NotEmpty("--safe-area", o.SafeArea);
        NotEmpty("--log-level", o.LogLevel);
        if (o.SafeArea is { } text)
        {
            SafeAreaInsets insets;
            try
            {
                // Only a FormatException is turned into a refusal; its message becomes part of the
                // line shown.
                insets = SafeAreaInsets.Parse(text);
            }
            catch (FormatException e)
            {
                throw new DemoOptionException($"Option '--safe-area': {e.Message} {Usage}");
            }

            // Needs the width and height already checked above. With top=80,bottom=40 a window 720
            // high keeps 600 pixels, which is enough; insets that leave too little are refused
            // with both sizes named.
            if (!HudLayout.Fits(o.Width, o.Height, insets))
            {
                var safe = insets.Apply(o.Width, o.Height);
                throw new DemoOptionException(string.Create(CultureInfo.InvariantCulture,
                    $"Option '--safe-area': insets {insets} leave {safe.width} x {safe.height} of the {o.Width} x {o.Height} window; the HUD needs at least {HudLayout.MinSafeWidth} x {HudLayout.MinSafeHeight}. {Usage}"));
            }
        }

        // The parsed level is dropped, since this only tests the name; null skips the test.
        if (o.LogLevel is { } level && !LogSettings.TryParseLevel(level, out _))
        {
            throw new DemoOptionException($"Option '--log-level' takes {LogSettings.LevelNames}; got '{level}'. {Usage}");
        }

        Settings.SettingsOverrides.Check(o);
        CheckStats(o);
        Replays.ReplayOptionChecks.Check(o);
        if (o.Screenshot is not null && o.Headless)
        {
            throw new DemoOptionException($"Option '--screenshot' needs the window; drop --headless. {Usage}");
        }
    }

    /// <summary>
    /// Collects names only, cut at the first '=', so '--seed=5' and '--seed 5' both give '--seed'.
    /// A separate value cannot be mistaken for a name, because RefuseMissingValues has refused
    /// values that begin with two dashes.
    /// </summary>
    private static HashSet<string> GivenOptions(string[] args)
    {
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in args)
        {
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var eq = a.IndexOf('=', StringComparison.Ordinal);
                given.Add(eq < 0 ? a : a[..eq]);
            }
        }

        return given;
    }

    /// <summary>The figures corner's start: one of the names of <see cref="Scenes.StatsMode"/>, in lower case.</summary>
    public static Scenes.StatsMode StatsMode(DemoOptions o) => o.Stats switch
    {
        "graph" => Scenes.StatsMode.Graph,
        "off" => Scenes.StatsMode.Off,
        _ => Scenes.StatsMode.Panel,
    };

    /// <summary>
    /// Has to run before StatsMode is used, because that method turns any unknown word into Panel
    /// without complaint.
    /// </summary>
    private static void CheckStats(DemoOptions o)
    {
        if (o.Stats is not ("panel" or "graph" or "off"))
        {
            throw new DemoOptionException($"Option '--stats' takes panel, graph or off; got '{o.Stats}'. {Usage}");
        }
    }

    /// <summary>
    /// Both ends are allowed: for --width, 960 passes and 959 is refused. The option is passed with
    /// its dashes, as it is to appear in the message.
    /// </summary>
    internal static void Range(string option, int value, int min, int max)
    {
        if (value < min || value > max)
        {
            throw new DemoOptionException(string.Create(CultureInfo.InvariantCulture,
                $"Option '{option}' takes a whole number from {min} to {max}; got {value}. {Usage}"));
        }
    }

    /// <summary>
    /// Null is an option not given and passes; spaces alone count as empty.
    /// </summary>
    private static void NotEmpty(string option, string? value)
    {
        if (value is not null && value.Trim().Length == 0)
        {
            throw new DemoOptionException($"Option '{option}' needs a value; got an empty text. {Usage}");
        }
    }

    /// <summary>
    /// Picks the message by the library's error type; a type not listed falls to the last arm,
    /// which can give only the error's tag.
    /// </summary>
    private static string Describe(Error error, string[] args) => error switch
    {
        UnknownOptionError u => $"Unknown option '{Dashed(u.Token)}'. {Usage}",
        MissingValueOptionError m => $"Option '{Dashed(m.NameInfo.NameText)}' needs a value. {Usage}",
        BadFormatConversionError b => $"Option '{Dashed(b.NameInfo.NameText)}' {Expected(b.NameInfo.NameText)}; got '{ValueOf(args, b.NameInfo.NameText)}'. {Usage}",
        RepeatedOptionError r => $"Option '{Dashed(r.NameInfo.NameText)}' is given twice. {Usage}",
        BadFormatTokenError t => $"Cannot read '{t.Token}'. {Usage}",
        _ => $"Cannot read the command line ({error.Tag}). {Usage}",
    };

    /// <summary>
    /// Gives 'frames' as '--frames' and a one-letter name one dash; a name that already has its
    /// dash stays as it is.
    /// </summary>
    private static string Dashed(string name) => name.StartsWith('-') ? name : (name.Length == 1 ? "-" : "--") + name;

    /// <summary>
    /// Used when the text could not be converted. The seed states its range because no later check
    /// does; a readable number outside its limits, such as --width 10, is refused by Range instead.
    /// </summary>
    private static string Expected(string name) => name switch
    {
        "seed" => "takes a whole number from 0 to 4294967295",
        _ => "takes a whole number",
    };

    // The parser names the option but not the text it refused; find it after the option, in either spelling.
    private static string ValueOf(string[] args, string name)
    {
        // Expects the long name without dashes; the first place where the option has a value wins.
        var dashed = "--" + name;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == dashed && i + 1 < args.Length)
            {
                return args[i + 1];
            }

            if (args[i].StartsWith(dashed + "=", StringComparison.Ordinal))
            {
                // Skips the name and the '=': for '--frames=abc' the name is 8 characters long, so
                // the slice starts at 9 and gives 'abc'.
                return args[i][(dashed.Length + 1)..];
            }
        }

        // Nothing found; the message then quotes an empty text rather than failing.
        return string.Empty;
    }

    private static string HelpText(ParserResult<DemoOptions> result)
    {
        // The first function shapes the help, the second gets the usage examples and hands them
        // back unchanged.
        var help = CommandLine.Text.HelpText.AutoBuild(result, h =>
        {
            h.Heading = "BattleCore demo: a small action game on the BattleCore battle core.";
            h.Copyright = string.Empty;
            h.AddDashesToOption = true;
            h.AdditionalNewLineAfterOption = false;
            // The library breaks lines at this width; a large one keeps the long descriptions from
            // being wrapped into a narrow column.
            h.MaximumDisplayWidth = 400;
            // Keeps the library from listing a version entry of its own beside the declared one.
            h.AutoVersion = false;
            h.AddPreOptionsLine(Usage);
            h.AddPostOptionsLine(DemoKeys.Help);
            h.AddPostOptionsLine("Exit codes: 0 done, 1 a failure while running (window, screenshot), 2 a bad option or value.");
            return h;
        }, e => e);
        return help.ToString();
    }
}
