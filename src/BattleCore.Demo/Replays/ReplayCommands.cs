/*
 * Plays, verifies and records battles from the command line, and turns each result into a printed
 * line and an exit code. RunAlone covers the runs without a window: worker, headless playback,
 * then batch verification, picked in that order. Recording takes three steps: RecordStepHz settles
 * the rate, Recorder builds a recorder for it, and Save writes the file once the battle is over.
 * Both kinds of playback read the file, rebuild settings and scene from the replay's own options,
 * run them with a ReplayPlayer as the track and end in Report.
 */
using BattleCore.Demo.Battle;
using BattleCore.Demo.Scenes;
using BattleCore.Demo.Settings;

namespace BattleCore.Demo.Replays;

/// <summary>The program's replay runs: recording a battle, playing one back, verifying many. Main thread only.</summary>
internal static class ReplayCommands
{
    /// <summary>True for the runs that need neither the window nor the player's data: verifying, a worker, a headless replay.</summary>
    public static bool RunsAlone(DemoOptions o) => ReplayOptionChecks.Verifying(o) || o.VerifyWorker || (o.Replay is not null && o.Headless);

    public static int RunAlone(DemoOptions o, TextWriter output, TextWriter error)
    {
        GamePlatform.ConfigureOffline();

        // The results own standard output (a worker's answers, JSON lines); what the battles log goes to standard error.
        var console = Console.Out;
        // This swaps the console writer for the whole process, while output still refers to the
        // writer the caller passed in, so only text written through Console.Out is diverted.
        Console.SetOut(error);
        try
        {
            return RunAloneQuietly(o, output, error);
        }
        finally
        {
            Console.SetOut(console);
        }
    }

    private static int RunAloneQuietly(DemoOptions o, TextWriter output, TextWriter error)
    {
        var limits = ReplayLimits.Default;
        if (o.VerifyWorker)
        {
            return ReplayBatch.Worker(Console.In, output, limits);
        }

        if (o.Replay is { } file)
        {
            if (ReplayReader.Read(file, limits, out var failure) is not { } replay)
            {
                output.WriteLine(failure!.ToText());
                return 1;
            }

            var player = new ReplayPlayer(replay, file);
            var scene = new BattleScene(ReplayRuns.SettingsOf(replay.Options), ReplayRuns.SceneOf(replay.Options, replay.Steps));
            DemoRunner.Headless(scene, replay.Steps, ReplayRuns.FrameSeconds(replay.Options.StepHz), output, track: player);
            return Report(player, file, output);
        }

        List<string> files;
        try
        {
            // A "-" expands in place, so "a - b" checks a, then the listed names, then b. ToList
            // runs the lazy query here, inside the try; without it an oversized list would throw
            // later, past the catch.
            files = (o.Verify ?? []).SelectMany(f => f == "-" ? ReplayBatch.ReadList(Console.In) : [f]).ToList();
        }
        catch (DemoOptionException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }

        // Made absolute so that it names the same folder whatever directory a worker starts in.
        var workerArgs = o.ContentRoot is { } root ? new[] { "--content", Path.GetFullPath(root) } : [];
        return ReplayBatch.Verify(files, o.Jobs, o.Json, limits, output, workerArgs);
    }

    /// <summary>The step rate of a recording: the one given, or the default, said in one line.</summary>
    public static int? RecordStepHz(DemoOptions o, TextWriter output)
    {
        if (o.Record is null)
        {
            return null;
        }

        if (o.FixedStep is { } hz)
        {
            return hz;
        }

        output.WriteLine($"Recording at a fixed step of {ReplayRuns.DefaultStepHz} Hz (no --fixed-step given).");
        return ReplayRuns.DefaultStepHz;
    }

    /// <summary>
    /// Takes its step limit from the same default limits that playback and verification read with.
    /// </summary>
    public static ReplayRecorder Recorder(BattleSettings settings, SceneOptions scene, int stepHz) =>
        new(ReplayRuns.OptionsOf(settings, scene, stepHz), scene.ExpectedFrames, ReplayLimits.Default.MaxSteps);

    /// <summary>Writes what <paramref name="recorder"/> recorded; 1 with a line when it cannot.</summary>
    public static int Save(ReplayRecorder recorder, string path, TextWriter output, TextWriter error)
    {
        if (recorder.Replay is not { } replay)
        {
            error.WriteLine($"Replay '{path}' was not written: the battle ended before its first step.");
            return 1;
        }

        try
        {
            // Save writes a ".part" file first, so a failed write leaves an earlier recording at
            // this path as it was.
            replay.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Replay '{path}' was not written: {e.Message}");
            return 1;
        }

        output.WriteLine($"recorded {replay.Steps} steps to {path} ({new FileInfo(path).Length} bytes, {replay.Runs.Length} input runs), hash={replay.FinalHash:x16}");
        return 0;
    }

    /// <summary>Plays <paramref name="file"/> in the window, one step a frame at the recorded rate.</summary>
    public static int ReplayInWindow(string file, DemoOptions o, GameSettings player, SettingsStore? store, TextWriter output)
    {
        if (ReplayReader.Read(file, ReplayLimits.Default, out var failure) is not { } replay)
        {
            output.WriteLine(failure!.ToText());
            return 1;
        }

        var track = new ReplayPlayer(replay, file);
        // The safe area is the one scene value set from the command line here; it is not among the
        // options a replay carries.
        var scene = new BattleScene(ReplayRuns.SettingsOf(replay.Options), ReplayRuns.SceneOf(replay.Options, replay.Steps) with
        {
            SafeArea = o.SafeArea is { } insets ? Engine.UI.SafeAreaInsets.Parse(insets) : default,
        });
        var code = DemoRunner.Window(scene, o, player, store, track: track);
        // A failing window run keeps its own code and prints no outcome; otherwise the replay's
        // outcome decides.
        return code != 0 ? code : Report(track, file, output);
    }

    /// <summary>
    /// Outcome stays null until the player's End has run, hence the fallback. Only a match gives 0,
    /// so a battle stopped early gives 1 even though its played blocks agreed.
    /// </summary>
    private static int Report(ReplayPlayer player, string file, TextWriter output)
    {
        var outcome = player.Outcome ?? ReplayOutcome.Refused(file, "the battle ended without an outcome");
        output.WriteLine(outcome.ToText());
        return outcome.IsMatch ? 0 : 1;
    }
}
