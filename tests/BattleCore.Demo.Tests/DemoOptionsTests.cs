/*
 * Checks how the demo's command line is read, refused and explained. Values are tested on
 * DemoOptionsParser.Parse directly, while exit codes, messages and help text are tested by running
 * the program through DemoRun.Program. Bad input is expected to give exit code 2, no standard
 * output and one line of error. The log level, its environment variable and the content loader
 * belong to the whole process, so tests that change them restore them in a finally block.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Content;
using BattleCore.Engine.Services;

namespace BattleCore.Demo.Tests;

public class DemoOptionsTests
{
    /// <summary>
    /// Many cases sit one step outside a limit: 4294967296 is one more than a uint holds, and 959
    /// and 539 are one pixel too small. Insets count against the window: 960 - 151 leaves 809 of
    /// the 810 the HUD needs, and 540 - 136 leaves 404 of 405. The two insets of 2147483647
    /// overflow an int when added, and must be refused all the same.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "10000001")]
    [InlineData("--seed", "x")]
    [InlineData("--seed", "-1")]
    [InlineData("--seed", "4294967296")]
    [InlineData("--fast")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--enemies", "20001")]
    [InlineData("--enemies", "200000")]
    [InlineData("--stress", "50001")]
    [InlineData("--stress", "0")]
    [InlineData("--sprites", "2000000000")]
    [InlineData("--bench")]
    [InlineData("--fixed-step", "5")]
    [InlineData("--width", "10")]
    [InlineData("--width", "959")]
    [InlineData("--height", "539")]
    [InlineData("--log-level", "loud")]
    [InlineData("--log-level", "")]
    [InlineData("--safe-area", "top=400,bottom=400")]
    [InlineData("--safe-area", "left=2147483647,right=2147483647")]
    [InlineData("--width", "960", "--safe-area", "left=151")]
    [InlineData("--height", "540", "--safe-area", "top=100,bottom=36")]
    [InlineData("--screenshot", "")]
    [InlineData("--content", "")]
    [InlineData("--data", " ")]
    [InlineData("--safe-area", "top=x")]
    [InlineData("--safe-area", "middle=4")]
    [InlineData("--stats", "loud")]
    [InlineData("--stats")]
    public void BadOptions_AreOneLineWithTheUsage_AndExitCode2(params string[] args)
    {
        var (code, output, error) = DemoRun.Program(args);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        Assert.DoesNotContain('\n', error);
        Assert.Contains("usage: BattleCore.Demo", error);
        // Lines of a .NET stack trace start this way, so an exception that escaped as a raw dump
        // would be caught here.
        Assert.DoesNotContain("   at ", error);
        // Picks the first option other than --headless, which the message must mention. Each case
        // above has one, so the result is not null.
        var option = Array.Find(args, a => a.StartsWith("--", StringComparison.Ordinal) && a != "--headless")!;
        Assert.Contains(option, error);
    }

    /// <summary>
    /// 2147483648 is the first value too large for a signed int and 4294967295 is the largest uint,
    /// so a parser going through int would fail on the last three cases.
    /// </summary>
    [Theory]
    [InlineData("0", 0u)]
    [InlineData("2147483648", 2147483648u)]
    [InlineData("3000000000", 3000000000u)]
    [InlineData("4294967295", 4294967295u)]
    public void Seed_TakesTheWholeUnsignedRange(string text, uint seed)
    {
        Assert.Equal(seed, DemoOptionsParser.Parse(new[] { "--seed", text }).Seed);
    }

    /// <summary>
    /// The other side of the limits refused above: 20000 and 50000 pass where 20001 and 50001 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("--enemies", "20000")]
    [InlineData("--stress", "50000")]
    public void TheStatedMaximum_IsAccepted(string option, string value)
    {
        var o = DemoOptionsParser.Parse(new[] { option, value });
        Assert.Equal(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), option == "--enemies" ? o.Enemies : o.Stress);
    }

    /// <summary>
    /// The first string is the word the message must name and the rest are the arguments. In the
    /// second case 5 is stray because --headless is a switch and takes no value.
    /// </summary>
    [Theory]
    [InlineData("foo", "--headless", "--frames", "5", "foo")]
    [InlineData("5", "--headless", "5")]
    [InlineData("extra", "--seed", "3", "extra", "--headless")]
    [InlineData("x.png", "x.png")]
    public void AStrayWord_IsRefusedNamingIt(string word, params string[] args)
    {
        var (code, output, error) = DemoRun.Program(args);

        Assert.Equal((2, string.Empty), (code, output));
        Assert.StartsWith($"Unexpected word '{word}': every value follows its option. usage: BattleCore.Demo", error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void InsetsThatLeaveTheHudTooLittle_AreRefusedSayingWhatIsLeftAndNeeded()
    {
        var (code, _, error) = DemoRun.Program("--width", "960", "--safe-area", "left=100,right=60");

        Assert.Equal(2, code);
        // 960 - 100 - 60 leaves 800, ten short of 810. The height is the default 720, as no
        // vertical inset was given.
        Assert.StartsWith("Option '--safe-area': insets top=0,bottom=0,left=100,right=60 leave 800 x 720 of the 960 x 720 window; the HUD needs at least 810 x 405.", error);
        // Ten pixels less on the right leaves exactly 810, and Parse must accept that without
        // throwing: the minimum itself is allowed.
        Assert.Equal(810, DemoOptionsParser.Parse(new[] { "--width", "960", "--safe-area", "left=100,right=50" }).Width - 150);
    }

    [Fact]
    public void ShortHelp_IsTheHelp_AndVersionPrintsTheCoresVersion()
    {
        // Compares exit code, output and error together, as Program returns them in one tuple.
        Assert.Equal(DemoRun.Program("--help"), DemoRun.Program("-h"));

        var (code, output, error) = DemoRun.Program("--version");
        var core = typeof(GameSystems.GameStatus).Assembly.GetName().Version!;
        Assert.Equal((0, string.Empty), (code, error));
        // The expected numbers are read from the core assembly, so the test needs no change when
        // the version goes up. Anything without spaces may follow the third number, such as a
        // suffix.
        Assert.Matches($"^BattleCore {core.Major}\\.{core.Minor}\\.{core.Build}\\S*$", output);
    }

    /// <summary>
    /// Without either source the level is Information. An option wins over the variable, and the
    /// last case shows that a bad variable is then not even an error.
    /// </summary>
    [Theory]
    [InlineData(null, null, LogLevel.Information)]
    [InlineData("warning", null, LogLevel.Warning)]
    [InlineData("error", "info", LogLevel.Information)]
    [InlineData("nonsense", "error", LogLevel.Error)]
    public void TheLogLevel_ComesFromTheOptionElseTheEnvironment(string? variable, string? option, LogLevel expected)
    {
        // Both are saved because the program run below sets the process's log level, and later
        // tests would inherit it.
        var before = (Environment.GetEnvironmentVariable(LogSettings.LevelVariable), Log.MinimumLevel);
        // A null value removes the variable, which gives the cases without one a clean start even
        // if the machine has it set.
        Environment.SetEnvironmentVariable(LogSettings.LevelVariable, variable);
        try
        {
            var args = option is null ? new[] { "--headless", "--frames", "2" } : new[] { "--headless", "--frames", "2", "--log-level", option };
            var (code, _, error) = DemoRun.Program(args);

            Assert.True(code == 0, error);
            // Read after the program has returned: the level it chose stays in force in this
            // process.
            Assert.Equal(expected, Log.MinimumLevel);
        }
        finally
        {
            Environment.SetEnvironmentVariable(LogSettings.LevelVariable, before.Item1);
            Log.MinimumLevel = before.MinimumLevel;
        }
    }

    [Fact]
    public void ABadLogLevelInTheEnvironment_IsOneLineNamingIt_AndExitCode2()
    {
        var before = Environment.GetEnvironmentVariable(LogSettings.LevelVariable);
        Environment.SetEnvironmentVariable(LogSettings.LevelVariable, "chatty");
        try
        {
            var (code, _, error) = DemoRun.Program("--headless", "--frames", "2");

            Assert.Equal(2, code);
            // The whole message is compared, so a new wording has to be changed here too. It names
            // the variable and its value, the accepted words and the option that overrides it.
            Assert.Equal("Environment variable BATTLECORE_LOG_LEVEL='chatty' is not a log level; use info, warning or error. Set it right, or give --log-level.", error);
        }
        finally
        {
            Environment.SetEnvironmentVariable(LogSettings.LevelVariable, before);
        }
    }

    [Fact]
    public void AMissingContentFile_IsNamedOnceAsInformation_AndTheBattlePlaysOn()
    {
        using var temp = new DemoRun.TempFolder();
        var content = Path.Combine(temp.Path, "content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        // Deleted from the copy, so the program's own content folder keeps the file.
        File.Delete(Path.Combine(content, "Frame", "GroundTiles.asset"));

        (int Code, string Out, string Error) run, quiet;
        try
        {
            run = DemoRun.Program("--headless", "--frames", "30", "--content", content);
            // The same run with information lines turned off, which must make the notice disappear
            // without changing the exit code.
            quiet = DemoRun.Program("--headless", "--frames", "30", "--content", content, "--log-level", "warning");
        }
        finally
        {
            // --content installs its loader for the process; the tests after this one read the program's content.
            ResourceLoader.Current = null;
            // The second run left the level at warning, which would silence information lines in
            // later tests.
            Log.MinimumLevel = LogLevel.Information;
        }

        var (code, output, error) = run;

        Assert.True(code == 0, error);
        var line = $"Content 'Frame/GroundTiles.asset' is not in the content root '{content}'; not loaded.";
        // Exactly one line over 30 frames: the missing file may not be reported again each time it
        // is wanted.
        Assert.Single(output.Split('\n'), l => l == line);
        Assert.DoesNotContain("GroundTiles", error);
        Assert.Equal(0, quiet.Code);
        Assert.DoesNotContain("GroundTiles", quiet.Out + quiet.Error);
    }

    /// <summary>
    /// Rebuilds the folder tree under the target, which must not contain the same files, as
    /// File.Copy throws when one exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Fact]
    public void Options_HaveDefaults_AndReadTheirValues()
    {
        var d = DemoOptionsParser.Parse(Array.Empty<string>());
        // Frames, like Stress, is null when not given, which is different from a number: the help
        // describes it as running until the window closes.
        Assert.Equal((1280, 720, 1u, false, (int?)null, 600, (int?)null, true), (d.Width, d.Height, d.Seed, d.Headless, d.Frames, d.Enemies, d.Stress, d.OverlapFrames));

        var o = DemoOptionsParser.Parse(new[] { "--headless", "--frames", "30", "--seed", "9", "--stress", "100", "--fixed-step", "120", "--safe-area", "top=80,bottom=40", "--autopilot" });
        Assert.Equal((true, (int?)30, 9u, (int?)100, (int?)120, "top=80,bottom=40", true), (o.Headless, o.Frames, o.Seed, o.Stress, o.FixedStep, o.SafeArea, o.Autopilot));
        // The insets are given as top, then bottom, and the sides left out of the text count as 0.
        Assert.Equal(new BattleCore.Engine.UI.SafeAreaInsets(80, 40, 0, 0), BattleCore.Engine.UI.SafeAreaInsets.Parse(o.SafeArea!));
    }

    /// <summary>
    /// The switches are negative, so false means the feature is on. The stats mode is worked out
    /// from the options by a separate parser method, and is the panel when nothing is asked.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, false, "Panel")]
    [InlineData(new[] { "--no-sound", "--stats", "graph" }, true, false, "Graph")]
    [InlineData(new[] { "--no-hot-reload", "--stats", "off" }, false, true, "Off")]
    public void SoundReloadAndStats_AreOnAndShownUnlessAskedOtherwise(string[] args, bool noSound, bool noReload, string stats)
    {
        var o = DemoOptionsParser.Parse(args);
        Assert.Equal((noSound, noReload, Enum.Parse<StatsMode>(stats)), (o.NoSound, o.NoHotReload, DemoOptionsParser.StatsMode(o)));
    }

    [Fact]
    public void Help_ListsEveryOptionWithItsDefault_AndTellsTheLimitsTrue()
    {
        var (code, output, error) = DemoRun.Program("--help");

        Assert.Equal(0, code);
        Assert.Equal(string.Empty, error);
        foreach (var option in new[] { "--width", "--height", "--seed", "--content", "--data", "--headless", "--frames", "--screenshot", "--stress", "--fixed-step", "--safe-area", "--autopilot", "--enemies", "--log-level", "--version", "-h" })
        {
            Assert.Contains(option, output);
        }

        Assert.Contains("(Default: 1280)", output);
        Assert.Contains("the wave plans follow the seed as given, so seed 0 is a battle of its own", output);
        // Limits are taken from the constants the code itself uses, so the help fails this test if
        // it states other numbers.
        Assert.Contains($"at least {HudLayout.MinSafeWidth} x {HudLayout.MinSafeHeight} pixels", output);
        Assert.Contains($"Window width in pixels, {DemoOptions.MinWidth} to", output);
        Assert.Contains($"Window height in pixels, {DemoOptions.MinHeight} to", output);
        Assert.Contains("Default: until the window closes", output);
        // The space after the key names matters: "F1" alone would also be found inside "F12".
        foreach (var key in new[] { "--no-sound", "--no-hot-reload", "--stats", "F3 ", "F1 ", "F12 " })
        {
            Assert.Contains(key, output);
        }
    }
}
