using System.Diagnostics;
using System.Globalization;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>
/// The test assembly run as a program: a writer of the preferences store in a process of its own, so tests
/// can kill it mid-write, run two at once, or hold it to a file-size limit. Each write it makes is
/// acknowledged on standard output only after the call returned.
/// </summary>
public static class StoreWriter
{
    /// <summary>
    /// <c>sequence DIR</c>: writes "k{i}" = "v{i}" for i = 1, 2, ... and prints "ack {i}" after each, until a
    /// write fails ("fail {message}", exit 3). <c>max DIR FIRST STEP COUNT</c>: offers FIRST, FIRST+STEP, ...
    /// (after printing "ready" and reading a line) to the key "best" in a shuffled order, each as the larger of stored and offered; prints "done {largest}",
    /// or exits 4 when the stored value ever went down. <c>check DIR N</c>: counts the writes 1..N of a sequence found in the store.
    /// </summary>
    public static int Main(string[] args)
    {
        using var store = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = args[1] });
        switch (args[0])
        {
            case "sequence":
                for (var i = 1; ; i++)
                {
                    try
                    {
                        store.SetString(Key(i), Value(i));
                    }
                    catch (IOException e)
                    {
                        Console.WriteLine("fail " + e.Message);
                        return 3;
                    }

                    Console.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
                }

            case "max":
                var first = int.Parse(args[2], CultureInfo.InvariantCulture);
                var step = int.Parse(args[3], CultureInfo.InvariantCulture);
                var offers = Enumerable.Range(0, int.Parse(args[4], CultureInfo.InvariantCulture)).Select(i => first + (i * step)).ToArray();
                new Random(first).Shuffle(offers);
                // Both writers open first and start on one signal, so their writes overlap.
                store.Verify();
                Console.WriteLine("ready");
                Console.ReadLine();
                var seen = 0;
                foreach (var offer in offers)
                {
                    var stored = int.Parse(
                        store.Update("best", s => Math.Max(s is null ? 0 : int.Parse(s, CultureInfo.InvariantCulture), offer).ToString(CultureInfo.InvariantCulture)),
                        CultureInfo.InvariantCulture);
                    // A lost update shows as a stored value below one stored earlier or below the offer itself.
                    if (stored < seen || stored < offer)
                    {
                        Console.WriteLine($"lowered: stored {stored} after {seen}, offering {offer}");
                        return 4;
                    }

                    seen = stored;
                }

                Console.WriteLine("done " + offers.Max().ToString(CultureInfo.InvariantCulture));
                return 0;
            case "check":
                // check DIR N: how many of the writes 1..N are in the store, as "present {found} of {N}".
                var expected = int.Parse(args[2], CultureInfo.InvariantCulture);
                store.Verify();
                var found = Enumerable.Range(1, expected).Count(i => store.GetString(Key(i), "") == Value(i));
                Console.WriteLine($"present {found} of {expected}");
                return found == expected ? 0 : 5;
            default:
                Console.Error.WriteLine("unknown mode " + args[0]);
                return 2;
        }
    }

    public static string Key(int i) => "k" + i.ToString(CultureInfo.InvariantCulture);

    public static string Value(int i) => "v" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Starts this assembly as a writer; with <paramref name="fileSizeKiB"/>, under that file-size limit (through bash).</summary>
    public static Process Start(int? fileSizeKiB, params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var self = typeof(StoreWriter).Assembly.Location;
        var start = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.FileName = dotnet;
        if (fileSizeKiB is { } limit)
        {
            // Past the limit a write fails with EFBIG instead of killing the process, as a full disk fails it.
            start.FileName = "bash";
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"trap '' XFSZ; ulimit -f {limit.ToString(CultureInfo.InvariantCulture)}; exec \"$0\" \"$@\"");
            start.ArgumentList.Add(dotnet);
            // The runtime's double-mapped code memory is a file too, and would not start under a small limit.
            start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }

        start.ArgumentList.Add(self);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
    }
}
