/*
 * Runs writers in child processes, since a kill, a race between processes or a file-size limit
 * cannot be tried inside the test process itself. The children write to the temporary folder and
 * report on standard output, with "ack n" for write n, "ready" before a race and "fail" when a
 * write is refused. Each test follows these lines, waits for the children to end, then opens its
 * own store on the same folder and compares it with what was reported.
 */
using System.Globalization;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Engine.Tests.HostFacilities;

/// <summary>The store written by other processes: killed mid-write, two at once, held to a file-size limit.</summary>
public sealed class StoreProcessTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private PlayerPrefsSettings Settings => new() { DataFolder = _temp.Path };

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(20)]
    [InlineData(150)]
    [InlineData(400)]
    public void AWriterKilledMidWrite_LeavesEveryAcknowledgedWrite(int killAfter)
    {
        using var writer = StoreWriter.Start(null, "sequence", _temp.Path);
        var acknowledged = 0;
        // ReadLine gives null once the child's output ends, so a writer that dies early leaves the
        // loop and fails the count below instead of hanging the test.
        while (acknowledged < killAfter && writer.StandardOutput.ReadLine() is { } line)
        {
            Assert.StartsWith("ack ", line);
            // The number starts after the four characters of "ack ", and the latest one stands for
            // all writes before it.
            acknowledged = int.Parse(line[4..], CultureInfo.InvariantCulture);
        }

        // SIGKILL: no finaliser, no close; a write is most likely under way.
        writer.Kill();
        writer.WaitForExit();
        // Acknowledgements already printed before the kill count too.
        while (writer.StandardOutput.ReadLine() is { } late && late.StartsWith("ack ", StringComparison.Ordinal))
        {
            acknowledged = int.Parse(late[4..], CultureInfo.InvariantCulture);
        }

        Assert.True(acknowledged >= killAfter, writer.StandardError.ReadToEnd());
        using var prefs = new SqlitePlayerPrefs(Settings);
        prefs.Verify();
        // A write may have been committed without its line getting out, so only the acknowledged
        // ones are checked and extra keys are no error.
        for (var i = 1; i <= acknowledged; i++)
        {
            Assert.Equal(StoreWriter.Value(i), prefs.GetString(StoreWriter.Key(i), "missing"));
        }

        // A kill must be recovered from the log and not be taken for damage, which would have
        // moved the file aside.
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.damaged-*"));
    }

    [Fact]
    public void TwoWriterProcesses_KeepTheLargerValue_AndNeverLowerIt()
    {
        // Odd and even offers in shuffled orders, so each process often offers less than the other stored.
        using var odd = StoreWriter.Start(null, "max", _temp.Path, "1", "2", "3000");
        using var even = StoreWriter.Start(null, "max", _temp.Path, "2", "2", "3000");
        // Both children must be up before either gets "go"; otherwise the first could finish
        // before the second starts, and they would not compete.
        foreach (var p in new[] { odd, even })
        {
            Assert.Equal("ready", p.StandardOutput.ReadLine());
        }

        odd.StandardInput.WriteLine("go");
        even.StandardInput.WriteLine("go");
        // Output is read to its end before the wait, because a child blocked on a full pipe would
        // never exit. ToArray makes this happen once, as the streams cannot be read again.
        var results = new[] { odd, even }.Select(p =>
        {
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output, error: p.StandardError.ReadToEnd());
        }).ToArray();

        foreach (var (code, output, error) in results)
        {
            Assert.True(code == 0, output + error);
        }

        using var prefs = new SqlitePlayerPrefs(Settings);
        // With 3000 offers each in steps of 2, the odd side ends at 5999 and the even side at
        // 6000, so 6000 must win whatever the order.
        Assert.Equal("6000", prefs.GetString("best"));
    }

    [SkippableFact]
    public void AFullDisk_FailsTheWriteNamingTheFile_AndKeepsEveryAcknowledgedWrite()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "The file-size limit is set through bash's ulimit on Linux.");

        // 64 KiB: room for the index file and a dozen logged writes, then the limit is the full disk.
        using var writer = StoreWriter.Start(64, "sequence", _temp.Path);
        var lines = writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(writer.WaitForExit(60_000));

        var failure = lines[^1];
        // The child must end through its own error path, with code 3 and a last line starting with
        // "fail"; any other end shows its full output here.
        Assert.True(writer.ExitCode == 3, string.Join("\n", lines) + writer.StandardError.ReadToEnd());
        Assert.StartsWith($"fail Data file '{Settings.FilePath}' cannot be read or written", failure);
        var acknowledged = lines.Count(l => l.StartsWith("ack ", StringComparison.Ordinal));
        // Without at least one acknowledged write the loop below would pass without checking
        // anything.
        Assert.True(acknowledged > 0, failure);

        // The limit holds for the child only, so this process can open the file and recover its
        // log.
        using var prefs = new SqlitePlayerPrefs(Settings);
        prefs.Verify();
        for (var i = 1; i <= acknowledged; i++)
        {
            Assert.Equal(StoreWriter.Value(i), prefs.GetString(StoreWriter.Key(i), "missing"));
        }
    }
}
