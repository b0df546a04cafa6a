using System.Diagnostics;
using System.Globalization;
using BattleCore.Engine.Framework;
using BattleCore.Engine.Jobs;
using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;
using GameSystems.Physic2D;

namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// The scale figures a BenchmarkDotNet table does not give, for both engines on the same constant-density scenes:
/// bytes kept per body after the warm-up frames (measured as the managed heap after a full collection), the
/// median frame cost per body with a warm and with a cold cache, and the linearity ratio (cost per body at the
/// largest size over the smallest). BattleCore also runs with a job scheduler of a given worker count.
/// <code>
/// dotnet run -c Release --project bench/BattleCore.Benchmarks -- --physics-scale [--sizes 1000,10000,50000]
///     [--densities 1,0.1] [--frames 300] [--timed 15] [--workers 8] [--no-aether] [--fixed]
/// </code>
/// </summary>
public static class PhysicsScaleReport
{
    private const uint Seed = 20260101;

    public static void Run(string[] args)
    {
        var sizes = IntList(Option(args, "--sizes") ?? "1000,10000,50000,100000");
        var densities = DoubleList(Option(args, "--densities") ?? "1,0.1");
        var frames = int.Parse(Option(args, "--frames") ?? "300", CultureInfo.InvariantCulture);
        var timed = int.Parse(Option(args, "--timed") ?? "15", CultureInfo.InvariantCulture);
        var workers = int.Parse(Option(args, "--workers") ?? "0", CultureInfo.InvariantCulture);
        var aether = !args.Contains("--no-aether");
        var fixedWorld = args.Contains("--fixed");
        var other = new OtherWork();
        using var scheduler = workers > 0 ? new JobScheduler(workers) : null;

        // Compiled and tiered before the first measured scene: the runtime promotes hot code in the background, so
        // warm up for a while, not for a number of frames.
        using (var warmUp = new BattleScene(PhysicsScene.AtDensity(2000, 1, Seed)))
        {
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < 3)
            {
                warmUp.Step();
            }
        }

        if (args.Contains("--ray"))
        {
            LongRay();
            return;
        }

        if (args.Contains("--phases"))
        {
            Phases(sizes, densities, fixedWorld, frames, timed, scheduler);
            return;
        }

        Console.WriteLine($"frames before measuring: {frames}; timed frames: {timed}; workers: {workers}");
        Console.WriteLine("| Scene | Bodies | Engine | ns/body warm | ns/body cold | bytes kept/body | bytes allocated/frame |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|---:|");
        foreach (var density in densities)
        {
            var rows = new List<(string Engine, int Bodies, double Warm, double Cold)>();
            foreach (var n in sizes)
            {
                var scene = fixedWorld ? new PhysicsScene(n, Seed) : PhysicsScene.AtDensity(n, density, Seed);
                var name = fixedWorld ? "fixed 100 x 100" : $"density {density.ToString(CultureInfo.InvariantCulture)}";
                rows.Add(Measure(name, "BattleCore", scene, frames, timed, other, () =>
                {
                    var battle = new BattleScene(scene);
                    void Done()
                    {
                        Console.WriteLine(battle.Describe());
                        battle.Dispose();
                    }

                    return (battle.Step, Done);
                }));
                if (scheduler is not null)
                {
                    rows.Add(Measure(name, $"BattleCore {workers} workers", scene, frames, timed, other, () =>
                    {
                        var battle = new BattleScene(scene, new Physic2DSettings { Scheduler = scheduler });
                        return (battle.Step, battle.Dispose);
                    }));
                }

                if (aether)
                {
                    rows.Add(Measure(name, "Aether", scene, frames, timed, other, () =>
                    {
                        var world = new AetherScene(scene);
                        return (world.Step, () => { });
                    }));
                }
            }

            foreach (var engine in rows.Select(r => r.Engine).Distinct())
            {
                var own = rows.Where(r => r.Engine == engine).OrderBy(r => r.Bodies).ToList();
                if (own.Count > 1)
                {
                    Console.WriteLine(FormattableString.Invariant(
                        $"linearity {engine}, density {density}: warm {PerBody(own[^1].Warm, own[^1].Bodies) / PerBody(own[0].Warm, own[0].Bodies):F2}x, cold {PerBody(own[^1].Cold, own[^1].Bodies) / PerBody(own[0].Cold, own[0].Bodies):F2}x ({own[^1].Bodies} over {own[0].Bodies})"));
                }
            }

            if (fixedWorld)
            {
                break;
            }
        }
    }

    private static (string, int, double, double) Measure(
        string scene, string engine, PhysicsScene bodies, int frames, int timed, OtherWork other, Func<(Action Step, Action Dispose)> make)
    {
        // Boxes and chunk lists kept by the pools from the last scene would not be counted.
        ObjectPool<AABB>.Shared.Clear();
        ChunkListPool.Clear();
        var before = Heap();
        var (step, dispose) = make();
        var built = Heap() - before;
        for (var i = 0; i < frames; i++)
        {
            step();
        }

        var kept = Heap() - before;
        var times = new double[timed];
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var warm = Median(times, step, null);
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / timed;
        var cold = Median(times, step, other);
        dispose();
        var n = bodies.Count;
        Console.WriteLine(FormattableString.Invariant(
            $"| {scene} | {n:N0} | {engine} | {warm * 1e9 / n:F0} | {cold * 1e9 / n:F0} | {(double)kept / n:F0} (built {(double)built / n:F0}) | {allocated} |"));
        return (engine, n, warm, cold);
    }

    // Seconds of the median frame; with other work, that work is walked before each frame and not timed.
    private static double Median(double[] times, Action step, OtherWork? other)
    {
        var count = times.Length;
        for (var i = 0; i < count; i++)
        {
            other?.Walk();
            var start = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }

        Array.Sort(times);
        return times[count / 2];
    }

    // Where a BattleCore frame goes, in ns per body per phase, averaged over the timed frames.
    private static void Phases(int[] sizes, double[] densities, bool fixedWorld, int frames, int timed, JobScheduler? scheduler)
    {
        string[] names = ["registration", "integration", "broadphase update", "pair finding", "resolution", "rays and clearing"];
        Console.WriteLine($"| Scene | Bodies | {string.Join(" | ", names)} |");
        foreach (var density in fixedWorld ? [1.0] : densities)
        {
            foreach (var n in sizes)
            {
                var scene = fixedWorld ? new PhysicsScene(n, Seed) : PhysicsScene.AtDensity(n, density, Seed);
                using var battle = new BattleScene(scene, new Physic2DSettings { Scheduler = scheduler });
                for (var i = 0; i < frames; i++)
                {
                    battle.Step();
                }

                var seconds = new double[names.Length * 2];
                for (var i = 0; i < timed; i++)
                {
                    battle.StepPhases(seconds);
                }

                Console.WriteLine("  bytes allocated per frame by phase: " + string.Join(", ", seconds.Skip(names.Length).Select(b => (b / timed).ToString("F0", CultureInfo.InvariantCulture))));

                var cells = seconds.Take(names.Length).Select(s => (s * 1e9 / timed / n).ToString("F0", CultureInfo.InvariantCulture));
                Console.WriteLine(FormattableString.Invariant($"| {(fixedWorld ? "fixed" : $"density {density}")} | {n:N0} | {string.Join(" | ", cells)} |"));
            }
        }
    }

    // Rays of 1,000,000 units across a 50,000-body scene at density 1 (world side 224): their cost, and the chunks they left.
    private static void LongRay()
    {
        using var battle = new BattleScene(PhysicsScene.AtDensity(50_000, 1, Seed));
        for (var i = 0; i < 10; i++)
        {
            battle.Step();
        }

        // Rays of a layer that collides with nothing, so each walks every occupied cell along its line.
        battle.AddRay(new Float2(0.3f, 0.7f), new Float2(0.6f, 0.8f), 1_000_000f, 1);
        battle.AddRay(new Float2(-500f, 3.2f), new Float2(1f, 0f), 1_000_000f, 1);
        battle.Step();
        var chunks = battle.System.BroadphaseChunks.Chunks.Count;
        var memory = GC.GetTotalMemory(true);
        var times = new double[21];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = battle.TimeRays();
        }

        Array.Sort(times);
        Console.WriteLine(FormattableString.Invariant(
            $"two rays of 1,000,000: median {times[10] * 1e6:F1} us for both; chunks {chunks:N0} before, {battle.System.BroadphaseChunks.Chunks.Count:N0} after; heap change {GC.GetTotalMemory(true) - memory} B; ray buffer {battle.System.ChunksBuffer.Length}"));
    }

    private static double PerBody(double seconds, int bodies) => seconds / bodies;

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int[] IntList(string text) =>
        text.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static double[] DoubleList(string text) =>
        text.Split(',').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
}
