/*
 * Holds the values of one command line, filled in by the parsing library through the Option
 * attributes and then checked by DemoOptionsParser. The property types carry meaning: a bool is a
 * switch that takes no value, any other type needs one, and a sequence takes several words. A
 * nullable property stays null when its option is absent, so the default can depend on the kind of
 * run. Options kept as text are only validated by the parser class, so whoever uses them converts
 * them again.
 */
using CommandLine;

namespace BattleCore.Demo;

/// <summary>
/// The command line of the demo. Every option has a default, and <c>--help</c> lists them with it; the
/// numbers have stated ranges, checked by <see cref="DemoOptionsParser"/>.
/// </summary>
internal sealed class DemoOptions
{
    /// <summary>
    /// The limits below are enforced by DemoOptionsParser.Check, while the help texts repeat the
    /// numbers by hand, so a change here needs the matching text changed too.
    /// </summary>
    public const int MaxEnemies = 20_000;
    public const int MaxStress = 50_000;
    public const int MaxFrames = 10_000_000;
    public const int MaxBattles = 100_000;

    // Below this the HUD's text would have to shrink past reading.
    public const int MinWidth = 960;
    /// <summary>
    /// Smallest accepted --height, itself included: 540 passes and 539 is refused.
    /// </summary>
    public const int MinHeight = 540;

    /// <summary>
    /// The default stands twice on purpose: the attribute serves the parser and its help, the
    /// initialiser serves an object made with new, as Parse does for --help.
    /// </summary>
    [Option("width", Default = 1280, HelpText = "Window width in pixels, 960 to 7680. Default: the saved window size, 1280 at first.")]
    public int Width { get; set; } = 1280;

    [Option("height", Default = 720, HelpText = "Window height in pixels, 540 to 4320. Default: the saved window size, 720 at first.")]
    public int Height { get; set; } = 720;

    /// <summary>
    /// Being unsigned, the type itself sets the range: a negative or too large number fails in the
    /// conversion, so Check has no range test for it.
    /// </summary>
    [Option("seed", Default = 1u, HelpText = "Battle seed, 0 to 4294967295. The battle's generator cannot hold 0 and starts for seed 0 as for seed 1, but the wave plans follow the seed as given, so seed 0 is a battle of its own.")]
    public uint Seed { get; set; } = 1;

    /// <summary>
    /// Must exist already, unlike the data folder; a relative path is taken from the current
    /// directory.
    /// </summary>
    [Option("content", HelpText = "Content root folder. Default: the folder \"content\" beside the program.")]
    public string? ContentRoot { get; set; }

    /// <summary>
    /// CheckPaths creates this folder when it is missing, so naming a new one is allowed.
    /// </summary>
    [Option("data", HelpText = "Folder for the player's saved data (best score). Default: com.battlecore.demo in the user's local application data.")]
    public string? DataFolder { get; set; }

    [Option("headless", Default = false, HelpText = "Play without a window and print one summary line.")]
    public bool Headless { get; set; }

    /// <summary>
    /// Null means not given, which a plain int could not tell from a number; the default differs
    /// between a window, a headless and a screenshot run.
    /// </summary>
    [Option("frames", HelpText = "Frames to run, 1 to 10000000, then exit. Default: until the window closes; 600 headless; 60 with --screenshot.")]
    public int? Frames { get; set; }

    /// <summary>
    /// More than 1 is refused without --headless, while an explicit 1 passes in a window too.
    /// </summary>
    [Option("battles", Default = 1, HelpText = "With --headless: play N battles one after another in this process (1 to 100000), seeds S, S+1, ..., one summary line each.")]
    public int Battles { get; set; } = 1;

    /// <summary>
    /// Refused together with --headless, since the picture comes from the window.
    /// </summary>
    [Option("screenshot", HelpText = "Run --frames frames in the window, save the last one to this .png file and exit.")]
    public string? Screenshot { get; set; }

    /// <summary>
    /// Null leaves the battle on waves; 0 is refused, so it cannot be used to switch stress off.
    /// </summary>
    [Option("stress", HelpText = "Keep N enemies on the field at once (1 to 50000) instead of waves; the summary line ends with the frame-time percentiles.")]
    public int? Stress { get; set; }

    [Option("enemies", Default = 600, HelpText = "Most enemies alive at once in the waves, 1 to 20000.")]
    public int Enemies { get; set; } = 600;

    /// <summary>
    /// Null is the mode of one step per displayed frame, not a rate of its own.
    /// </summary>
    [Option("fixed-step", HelpText = "Run the battle's systems at this fixed rate in Hz (10 to 1000), drawing at the display's rate. Default: one step per displayed frame.")]
    public int? FixedStep { get; set; }

    /// <summary>
    /// Kept as the raw text. Check parses it only to validate it and drops the result, so a reader
    /// of this property parses it again.
    /// </summary>
    [Option("safe-area", HelpText = "Screen insets (a notch, system bars) the HUD and panels keep clear of, as edge=pixels pairs of top, bottom, left and right, e.g. top=80,bottom=40; they must leave the HUD at least 810 x 405 pixels of the window. Default: none.")]
    public string? SafeArea { get; set; }

    [Option("autopilot", Default = false, HelpText = "The hero plays itself (always on headless).")]
    public bool Autopilot { get; set; }

    [Option("no-overlap", Default = false, HelpText = "Show each frame before the next update starts (no frame of latency).")]
    public bool NoOverlap { get; set; }

    // The player's settings for this run only, over the saved ones; checked and applied by SettingsOverrides.
    [Option("fullscreen", HelpText = "on or off: fullscreen for this run (F11 or Alt+Enter switch it while playing). Default: the saved setting, off at first.")]
    public string? Fullscreen { get; set; }

    /// <summary>
    /// Text rather than bool, because there are three cases: null for the saved setting, on, and
    /// off. As a bool it would become a switch and could not carry a value.
    /// </summary>
    [Option("vsync", HelpText = "on or off: wait for the display's refresh. Default: the saved setting, on at first; off with --screenshot.")]
    public string? VSync { get; set; }

    /// <summary>
    /// Here 0 and null differ: 0 asks for no cap, null keeps the saved setting.
    /// </summary>
    [Option("frame-cap", HelpText = "Most frames a second, 0 (none) or 10 to 1000. Default: the saved setting, none at first.")]
    public int? FrameCap { get; set; }

    [Option("effects-volume", HelpText = "Sound effects volume, 0 to 100. Default: the saved setting, 80 at first.")]
    public int? EffectsVolume { get; set; }

    [Option("music-volume", HelpText = "Music volume, 0 to 100. Default: the saved setting, 60 at first.")]
    public int? MusicVolume { get; set; }

    /// <summary>
    /// Three cases as for --vsync, so a saved mute can also be lifted for one run with off.
    /// </summary>
    [Option("mute", HelpText = "on or off: silence the sound. Default: the saved setting, off at first.")]
    public string? Mute { get; set; }

    // Replays: recording, playing back and verifying battles; checked by Replays.ReplayOptionChecks.
    [Option("record", HelpText = "Write the battle to this replay file as it is played, in the window or headless; it runs at a fixed step, 60 Hz unless --fixed-step says otherwise.")]
    public string? Record { get; set; }

    [Option("replay", HelpText = "Play this replay file back, in the window or with --headless, and end with one line: matched, or the first 60-step block that differs with both hashes (exit 1).")]
    public string? Replay { get; set; }

    /// <summary>
    /// The sequence type puts this option among the parser's list options, which is what lets
    /// several file names follow it without being refused as stray words. A lone '-' is accepted as
    /// a word because only two dashes end the list.
    /// </summary>
    [Option("verify", HelpText = "Verify these replay files headless, or the names on standard input (one a line) given '-': one line each, then a summary; exit 1 unless all match.")]
    public IEnumerable<string>? Verify { get; set; }

    [Option("jobs", Default = 1, HelpText = "With --verify: spread the replays over N worker processes of this program, 1 to 64.")]
    public int Jobs { get; set; } = 1;

    [Option("json", Default = false, HelpText = "With --verify: one JSON object a line, the summary too.")]
    public bool Json { get; set; }

    /// <summary>
    /// Hidden keeps it out of the help listing; it is still parsed like any other switch.
    /// </summary>
    [Option("verify-worker", Default = false, Hidden = true)]
    public bool VerifyWorker { get; set; }

    /// <summary>The options written on the command line, by their long names with dashes, so a given value can be told from a default.</summary>
    public IReadOnlySet<string> Given { get; set; } = new HashSet<string>();
    /// <summary>
    /// Text as typed; Check only tests that it names a level, and null leaves the choice to the
    /// environment variable or the default.
    /// </summary>
    [Option("log-level", HelpText = "Least level of the log lines written: info, warning or error. Default: the environment variable BATTLECORE_LOG_LEVEL when set, else info.")]
    public string? LogLevel { get; set; }

    /// <summary>
    /// An ordinary switch only because the parser is set up with AutoVersion off; otherwise the
    /// library would answer --version itself.
    /// </summary>
    [Option("version", Default = false, HelpText = "Print the battle core's version and exit.")]
    public bool Version { get; set; }
    [Option("no-sound", Default = false, HelpText = "Play without sound (a window run without an audio device is silent by itself).")]
    public bool NoSound { get; set; }

    [Option("no-hot-reload", Default = false, HelpText = "Do not watch the content folder for changed .asset, .json and .png files (always off headless).")]
    public bool NoHotReload { get; set; }

    /// <summary>
    /// Compared exactly, so Panel with a capital is refused. DemoOptionsParser.StatsMode turns the
    /// accepted word into the enum.
    /// </summary>
    [Option("stats", Default = "panel", HelpText = "What the figures corner shows at start: panel, graph (the panel with a graph of the last 240 frames) or off; F3 steps on.")]
    public string Stats { get; set; } = "panel";

    /// <summary>Set when <c>--help</c> was asked for: the text to print, and nothing to run.</summary>
    public string? Help { get; set; }

    /// <summary>
    /// A switch can only be turned on, so the option is worded as the exception and this gives the
    /// positive form: true unless --no-overlap is given.
    /// </summary>
    public bool OverlapFrames => !NoOverlap;
}
