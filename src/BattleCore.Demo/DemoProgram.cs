using System.Reflection;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Settings;
using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using BattleCore.Engine.UI;

namespace BattleCore.Demo;

/// <summary>
/// The program: reads and checks the command line, then plays in a window or headless. Exit codes: 0 done, 1 a failure while running, 2 a refused option or start-up setting (one line
/// on standard error, no stack trace).
/// </summary>
internal static class DemoProgram
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        DemoOptions options;
        try
        {
            options = DemoOptionsParser.Parse(args);
            if (options.Help is { } help)
            {
                output.WriteLine(help);
                return 0;
            }

            if (options.Version)
            {
                output.WriteLine(CoreVersion());
                return 0;
            }

            Log.Configure(LogLevelOf(options));
            DemoOptionsParser.CheckPaths(options);
        }
        catch (DemoOptionException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        if (options.ContentRoot is { } root)
        {
            ResourceLoader.Current = new ResourceLoader(new ContentSettings { Root = Path.GetFullPath(root) });
        }

        if (ReplayCommands.RunsAlone(options))
        {
            return ReplayCommands.RunAlone(options, output, error);
        }

        GamePlatform.Configure(options.DataFolder);

        if (SavedData.Open(folderNamed: options.DataFolder is not null) is { } refused)
        {
            error.WriteLine(refused);
            return 2;
        }

        var settings = new BattleSettings
        {
            Seed = options.Seed,
            Stress = options.Stress ?? 0,
            MaxEnemies = options.Enemies,
            Autopilot = options.Autopilot || options.Headless,
        };
        var stepHz = options.FixedStep ?? ReplayCommands.RecordStepHz(options, output);
        var step = stepHz is { } hz ? 1.0 / hz : 0.0;
        var scene = new SceneOptions
        {
            StepSeconds = step,
            WallClockSteps = !options.Headless && step > 0 && options.Record is null,
            SafeArea = options.SafeArea is { } insets ? SafeAreaInsets.Parse(insets) : default,
            RestartWhenOver = options.Headless,
            ExpectedFrames = options.Frames ?? (options.Headless ? 600 : 100_000),
            Stats = DemoOptionsParser.StatsMode(options),
        };

        var recorder = options.Record is not null ? ReplayCommands.Recorder(settings, scene, stepHz!.Value) : null;
        if (options.Headless && recorder is not null)
        {
            DemoRunner.Headless(new BattleScene(settings, scene), options.Frames ?? 600, ReplayRuns.FrameSeconds(stepHz!.Value), output, track: recorder);
            return ReplayCommands.Save(recorder, options.Record!, output, error);
        }

        if (options.Headless)
        {
            return DemoRunner.Battles(settings, scene, options.Battles, options.Frames ?? 600, step > 0 ? (float)step : 1f / 60f, output);
        }

        // A screenshot is the same picture on every machine: the saved settings stay out of it and it changes none.
        var store = options.Screenshot is null ? new SettingsStore(HostServices.Preferences) : null;
        var player = store?.Load() ?? new GameSettings();
        SettingsOverrides.Apply(options, player);
        if (options.Replay is { } file)
        {
            return ReplayCommands.ReplayInWindow(file, options, player, store, output);
        }

        var code = DemoRunner.Window(new BattleScene(settings, scene), options, player, store, track: recorder);
        return recorder is null || code != 0 ? code : ReplayCommands.Save(recorder, options.Record!, output, error);
    }

    /// <summary>"BattleCore " and the battle core's version, as its assembly states it.</summary>
    internal static string CoreVersion()
    {
        var core = typeof(GameSystems.GameStatus).Assembly;
        var version = core.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? core.GetName().Version?.ToString()
            ?? "unknown";

        // The build appends the commit after a '+'; the version alone is what a user compares.
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return "BattleCore " + (plus > 0 ? version[..plus] : version);
    }

    // The option wins over the environment; a bad value in either is refused like any other setting.
    private static LogSettings LogLevelOf(DemoOptions options)
    {
        if (options.LogLevel is { } text)
        {
            LogSettings.TryParseLevel(text, out var level);
            return new LogSettings { MinimumLevel = level };
        }

        try
        {
            return LogSettings.FromEnvironment();
        }
        catch (FormatException e)
        {
            throw new DemoOptionException($"{e.Message} Set it right, or give --log-level.");
        }
    }
}
