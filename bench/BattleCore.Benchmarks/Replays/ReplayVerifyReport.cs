using System.Diagnostics;
using System.Globalization;
using BattleCore.Demo;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Replays;
using BattleCore.Demo.Scenes;

namespace BattleCore.Benchmarks.Replays;

/// <summary>
/// The replay verifier's figures: replays verified per second on one core (one after another in this process,
/// each read from its file, played headless and torn down, as <c>--verify</c> runs them), and its memory per
/// replay (bytes allocated while verifying one, and the heap left after a full collection, which must stay
/// flat). For 600-step battles at the default wave settings and at <c>--stress 5000</c>.
/// <code>
/// dotnet run -c Release --project bench/BattleCore.Benchmarks -- --replay-verify [--replays 20] [--steps 600]
/// </code>
/// </summary>
public static class ReplayVerifyReport
{
    public static void Run(string[] args)
    {
        var replays = int.Parse(Option(args, "--replays") ?? "20", CultureInfo.InvariantCulture);
        var steps = int.Parse(Option(args, "--steps") ?? "600", CultureInfo.InvariantCulture);
        GamePlatform.ConfigureOffline();
        var folder = Directory.CreateTempSubdirectory("battlecore-replays-");
        var console = Console.Out;
        try
        {
            Console.WriteLine($"{"battle",-14} {"replays",8} {"replays/s/core",15} {"ms each",9} {"MB allocated each",18} {"heap growth KB",15}");
            foreach (var (name, stress) in new[] { ("waves", 0), ("stress 5000", 5000) })
            {
                // The battles' own log lines stay out of the table.
                Console.SetOut(TextWriter.Null);
                var files = Record(folder.FullName, name, stress, replays, steps);
                Verify(files[0]);
                var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
                var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
                var clock = Stopwatch.StartNew();
                foreach (var f in files)
                {
                    Verify(f);
                }

                var seconds = clock.Elapsed.TotalSeconds;
                var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
                var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
                Console.SetOut(console);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{name,-14} {replays,8} {replays / seconds,15:F2} {seconds * 1000 / replays,9:F0} {allocated / (double)replays / (1 << 20),18:F1} {(heapAfter - heapBefore) / 1024.0,15:F0}"));
            }
        }
        finally
        {
            Console.SetOut(console);
            folder.Delete(recursive: true);
        }
    }

    private static void Verify(string file)
    {
        var outcome = ReplayRuns.Check(file, ReplayLimits.Default);
        if (!outcome.IsMatch)
        {
            throw new InvalidOperationException(outcome.ToText());
        }
    }

    // The autopilot plays, seeds 1, 2, ...: the replays a server would get, one battle each.
    private static List<string> Record(string folder, string name, int stress, int count, int steps)
    {
        var files = new List<string>();
        for (var i = 0; i < count; i++)
        {
            var settings = new BattleSettings { Seed = (uint)(i + 1), Stress = stress, Autopilot = true };
            var scene = new SceneOptions { StepSeconds = 1.0 / 60, RestartWhenOver = true, ExpectedFrames = steps };
            var recorder = new ReplayRecorder(ReplayRuns.OptionsOf(settings, scene, 60), steps, ReplayLimits.Default.MaxSteps);
            DemoRunner.Headless(new BattleScene(settings, scene), steps, ReplayRuns.FrameSeconds(60), TextWriter.Null, track: recorder);
            var file = Path.Combine(folder, $"{name.Replace(' ', '-')}-{i}.bcr");
            recorder.Replay!.Save(file);
            files.Add(file);
        }

        return files;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
