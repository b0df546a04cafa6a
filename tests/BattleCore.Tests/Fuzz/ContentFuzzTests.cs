using System.Diagnostics;
using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using BattleCore.Tests.Fixtures;
using BattleCore.Tests.Soak;
using GameContent;
using Xunit.Abstractions;
using static GameContent.FrameContent;

namespace BattleCore.Tests.Fuzz;

/// <summary>
/// Every committed content file, damaged case after case (byte flips, truncations, inserts, extreme numbers,
/// PNG header sizes) from a fixed seed, then loaded the way the game loads it: each case must give a
/// loaded, usable asset and no log line, or no asset and one clean error line; never an exception, a
/// hang or an allocation over the cap. Run long with BATTLECORE_FUZZ_CASES=200000.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ContentFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Most managed bytes one case may allocate; the loader's decode limit is set to the same.</summary>
    public const long AllocationCap = 64L << 20;

    public const int Seed = 1225;

    // Generous for a loaded machine; a case takes milliseconds.
    private static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(30);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "bc-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (RenderLayerMgr.Instance is { } layers)
        {
            layers.Release();
        }

        ResourceLoader.Current = null;
        Log.Sink = null!;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void DamagedCommittedContent_LoadsOrGivesOneCleanErrorLine()
    {
        Copy(RepositoryContent.Root, _root);
        var loader = new ResourceLoader(new ContentSettings { Root = _root, MaxDecodeBytes = AllocationCap });
        ResourceLoader.Current = loader;
        var log = new RecordingLogSink();
        Log.Sink = log;
        RenderLayerMgr.Instance.Active();

        var files = Directory.GetFiles(_root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))

            // Sounds go to the audio device, never through the content loader.
            .Where(f => !f.StartsWith("Sounds/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        foreach (var file in files)
        {
            var (loaded, lines, _) = Run(loader, log, file);
            Assert.True(loaded && lines.Length == 0, $"'{file}' does not load cleanly as committed: {string.Join(" | ", lines)}");
        }

        var cases = SoakBudget.Cases;
        var random = new Random(Seed);
        var failures = new List<string>();
        int refused = 0, kept = 0;
        long maxAllocated = 0;
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < cases && failures.Count < 10; i++)
        {
            // Round the files so that every asset is damaged about equally often.
            var file = files[i % files.Length];
            var full = Path.Combine(_root, file);
            var original = File.ReadAllBytes(full);
            var kind = (ContentMutator.Kind)random.Next(4);
            var (bytes, what) = ContentMutator.Mutate(original, file.EndsWith(".png", StringComparison.Ordinal), kind, random);
            File.WriteAllBytes(full, bytes);
            try
            {
                var (loaded, lines, allocated) = Run(loader, log, file);
                maxAllocated = Math.Max(maxAllocated, allocated);
                var fault = Judge(loaded, lines, allocated);
                if (fault != null)
                {
                    failures.Add($"case {i} ({file}, {kind}: {what}): {fault}");
                }
                else if (loaded)
                {
                    kept++;
                }
                else
                {
                    refused++;
                }
            }
            catch (TimeoutException)
            {
                failures.Add($"case {i} ({file}, {kind}: {what}): no answer within {CaseTimeout.TotalSeconds} s");
                break;
            }
            finally
            {
                File.WriteAllBytes(full, original);
            }
        }

        output.WriteLine(
            $"{cases} cases over {files.Length} files in {clock.Elapsed.TotalSeconds:F1} s: {refused} refused with one line, {kept} loaded; "
            + $"largest managed allocation of a case {maxAllocated >> 10} KB (cap {AllocationCap >> 10} KB); seed {Seed}");
        foreach (var failure in failures)
        {
            output.WriteLine(failure);
        }

        Assert.Empty(failures);
    }

    private static string? Judge(bool loaded, string[] lines, long allocated)
    {
        if (allocated > AllocationCap)
        {
            return $"allocated {allocated} bytes, over the cap";
        }

        if (loaded)
        {
            return lines.Length == 0 ? null : "loaded, but logged: " + string.Join(" | ", lines);
        }

        if (lines.Length != 1)
        {
            return $"not loaded, with {lines.Length} log lines: {string.Join(" | ", lines)}";
        }

        var line = lines[0];
        if (!line.StartsWith("error: Content '", StringComparison.Ordinal) || line.Any(char.IsControl))
        {
            return "not a clean error line: " + line;
        }

        return null;
    }

    /// <summary>Loads the asset that <paramref name="file"/> belongs to, as the game would, on a worker so that a hang cannot stall the test.</summary>
    private static (bool Loaded, string[] Lines, long Allocated) Run(ResourceLoader loader, RecordingLogSink log, string file)
    {
        var before = log.Lines.Count;
        var task = Task.Run(() =>
        {
            loader.ClearCache();
            var start = GC.GetAllocatedBytesForCurrentThread();
            var loaded = Load(loader, file);
            return (loaded, GC.GetAllocatedBytesForCurrentThread() - start);
        });
        if (!task.Wait(CaseTimeout))
        {
            throw new TimeoutException();
        }

        // An exception out of the load fails the test here, naming the case in its stack.
        var (ok, allocated) = task.Result;
        var lines = log.Lines.Skip(before).Select(l => (l.Level == LogLevel.Error ? "error: " : l.Level + ": ") + l.Message).ToArray();
        return (ok, lines, allocated);
    }

    private static bool Load(ResourceLoader loader, string file)
    {
        switch (file)
        {
            case FrameContentMgr.SettingPath:
                return loader.Load<FrameSetting>(file) != null;
            case RenderLayerMgr.SettingPath:
                return loader.Load<RenderLayerSetting>(file) != null;
        }

        // Sheets and their images belong to the frame content of their name; the default texture to "Default".
        var name = Path.GetFileNameWithoutExtension(file);
        var content = loader.Load<FrameContent>("Frame/" + name + ".asset");
        if (content == null)
        {
            return false;
        }

        // Loaded means usable: the registry's build step and the lookups the draw systems make.
        var materials = new MaterialInstance[8];
        var length = 0;
        content.Init(ref materials, ref length, new FrameSetting());
        for (var state = 0; state < content.clips.Length; state++)
        {
            var clip = content.GetClipsByState(state);
            _ = content.GetSpriteUVInfo(state, content.GetStateIndex(state, clip.during * 0.5f));
        }

        _ = content.GetBorder();
        _ = content.GetDuration();
        return true;
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
