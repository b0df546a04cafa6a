/*
 * Runs the demo headless against data folders that are missing, read-only, damaged or out of room,
 * and checks the exit code, the output and the warning that names the path. Under --data an
 * unusable path ends the run with code 2, a damaged store is moved aside and play goes on, and
 * without --data the game falls back to memory. Two tests skip the game and drive the best score
 * directly over a store they put into the host's services. Preferences, log sink, environment and
 * file modes outlive a test, so tests clean up in a finally block or in Dispose.
 */
using System.Diagnostics;
using BattleCore.Demo.Battle;
using BattleCore.Demo.Tests.Fixtures;
using BattleCore.Engine.Services;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Demo.Tests;

/// <summary>
/// The game's saved data when the folder or the file is unusable or damaged: the game starts, says what is
/// wrong in one line naming the path, and keeps what the player had (in place or aside).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SavedDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own TempFolder and Dispose runs after each row.
    /// </summary>
    private readonly DemoRun.TempFolder _temp = new();

    // A run with --data points the host at that folder for the rest of the process; later tests get theirs back.
    public void Dispose()
    {
        // Closing comes first, so the host lets go of the store in the temporary folder before it
        // is pointed elsewhere. The reload comes after Configure because the best score is cached
        // and must be read again from the folder now in use.
        GamePlatform.Close();
        GamePlatform.Configure(TestAssembly.DataFolder);
        BestScore.Reload();
        foreach (var path in Directory.GetDirectories(_temp.Path, "*", SearchOption.AllDirectories))
        {
            // Removing an entry needs write permission on the folder holding it, so a folder a
            // test left at 0500 gets its owner rights back before the clean-up. The files need no
            // such step, as their own mode does not decide whether they can be removed.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        _temp.Dispose();
    }

    /// <summary>
    /// Each row gives the fault to set up, the path the message must name (relative to the
    /// temporary folder) and the reason it must give. The fault text also picks the case in the
    /// switch, so the two must stay the same.
    /// </summary>
    [SkippableTheory]
    [InlineData("a folder named preferences.db", "data/preferences.db", "is a folder, not a file")]
    [InlineData("a read-only data folder", "data", "is read-only (mode 0500)")]
    [InlineData("a store made read-only", "data/preferences.db", "is read-only (mode 0444)")]
    public void AnUnusableDataFolderNamedWithData_IsOneLine_AndExit2(string fault, string at, string reason)
    {
        Skip.If(OperatingSystem.IsWindows() && fault != "a folder named preferences.db", "Unix modes.");
        var data = _temp.File("data");
        switch (fault)
        {
            case "a folder named preferences.db":
                // A folder takes the file's name, so the data folder itself is fine and the
                // message has to name the path inside it.
                Directory.CreateDirectory(Path.Combine(data, "preferences.db"));
                break;
            case "a read-only data folder":
                Directory.CreateDirectory(data);
                File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            default:
                // A good first run makes the store, so the second run meets an existing one that
                // has only lost its write permission. Closing the host in between keeps the second
                // run from going on with the store already open.
                Assert.Equal(0, DemoRun.Program("--headless", "--frames", "1", "--data", data).Code);
                GamePlatform.Close();
                File.SetUnixFileMode(Path.Combine(data, "preferences.db"), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                break;
        }

        var (code, output, error) = DemoRun.Program("--headless", "--frames", "1", "--data", data);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output);
        // Even a trailing line break would fail here, so the error is exactly one line.
        Assert.DoesNotContain('\n', error);
        // For the read-only folder this looks for the quoted path of data followed by "is
        // read-only (mode 0500)"; the quotes keep a longer path below data from matching.
        Assert.Contains($"'{_temp.File(at)}' {reason}", error);
        if (fault == "a store made read-only")
        {
            // Reported, not quietly made writable again.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead, File.GetUnixFileMode(Path.Combine(data, "preferences.db")));
        }
    }

    /// <summary>
    /// The store is filled with 9000 bytes from a fixed seed, so each run meets the same damage.
    /// Comparing those bytes with the file set aside proves that the player's data was moved whole
    /// and not rewritten.
    /// </summary>
    [Fact]
    public void ADamagedStore_IsMovedAside_WithOneWarningNamingBoth_AndTheGamePlays()
    {
        var data = _temp.File("data");
        Directory.CreateDirectory(data);
        var store = Path.Combine(data, "preferences.db");
        var damaged = new byte[9000];
        new Random(7).NextBytes(damaged);
        File.WriteAllBytes(store, damaged);

        var (code, output, error) = DemoRun.Program("--headless", "--frames", "1", "--data", data);

        Assert.Equal(0, code);
        Assert.StartsWith("frames 1,", output);
        var aside = Assert.Single(Directory.GetFiles(data, "preferences.db.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Only lines with the word "damaged" are counted, so other output on the error stream does
        // not matter, but both paths must stand in that one line.
        var warning = Assert.Single(error.Split('\n'), l => l.Contains("damaged", StringComparison.Ordinal));
        // The closing quote matters: the path set aside begins with the store's own path, so
        // without it the new name alone would satisfy this check.
        Assert.Contains($"'{store}'", warning);
        Assert.Contains($"'{aside}'", warning);
    }

    [SkippableFact]
    public void WithoutData_AMissingHomeOrAnUnusableDefaultFolder_PlaysOnInMemory_WithOneWarning()
    {
        Skip.If(OperatingSystem.IsWindows(), "HOME and Unix modes.");
        // Both variables belong to the whole process, so their values are kept here and put back
        // in the finally block even when an assertion fails.
        var home = Environment.GetEnvironmentVariable("HOME");
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("HOME", _temp.File("no-such-home"));
            var (code, output, error) = DemoRun.Program("--headless", "--frames", "1");
            Assert.Equal(0, code);
            Assert.StartsWith("frames 1,", output);
            Assert.Single(error.Split('\n'), l => l.Contains($"Home folder '{_temp.File("no-such-home")}' does not exist", StringComparison.Ordinal)
                && l.Contains("nothing will be saved", StringComparison.Ordinal));
            // The game must not create the missing home just to have somewhere to save.
            Assert.False(Directory.Exists(_temp.File("no-such-home")));

            // The default folder itself read-only: the same, and nothing is written there.
            GamePlatform.Close();
            Environment.SetEnvironmentVariable("HOME", _temp.File("home"));
            // With XDG_DATA_HOME unset the default folder is found under HOME, in .local/share,
            // which is the path built next.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var folder = Path.Combine(_temp.File("home"), ".local", "share", GamePlatform.PackageId);
            Directory.CreateDirectory(folder);
            // The folder is made first and loses its write permission after; mode 0500 still lets
            // the test list it below to see that nothing was written.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            (code, output, error) = DemoRun.Program("--headless", "--frames", "1");
            Assert.Equal(0, code);
            Assert.StartsWith("frames 1,", output);
            Assert.Single(error.Split('\n'), l => l.Contains($"Data folder '{folder}' is read-only", StringComparison.Ordinal)
                && l.Contains("nothing will be saved", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFileSystemEntries(folder));
            // The run kept its data, the attribution outbox with it, in memory.
            Assert.True(HostServices.Preferences is SqlitePlayerPrefs { File.IsInMemory: true });
        }
        finally
        {
            Environment.SetEnvironmentVariable("HOME", home);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
        }
    }

    /// <summary>
    /// The test only names the folder, so the run has to create it. The modes are compared for
    /// equality, so any right for group or others fails the test.
    /// </summary>
    [SkippableFact]
    public void ANewDataFolder_IsMadeOwnerOnly()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix modes.");
        var data = _temp.File("fresh");

        Assert.Equal(0, DemoRun.Program("--headless", "--frames", "1", "--data", data).Code);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    /// <summary>
    /// Two stores over one folder stand for two running games. The best score cached here is 100
    /// when the other game stores 10895, so an offer of 10885 beats the cache but not the store.
    /// Both the stored and the cached value must end at 10895, which takes a fresh read of the
    /// store before writing.
    /// </summary>
    [Fact]
    public void TheBestScore_IsTheLargerOfStoredAndNew_WhenAnotherGameStoredMore()
    {
        var settings = new PlayerPrefsSettings { DataFolder = _temp.File("shared") };
        var previous = HostServices.Preferences;
        using var mine = new SqlitePlayerPrefs(settings);
        using var other = new SqlitePlayerPrefs(settings);
        HostServices.Preferences = mine;
        try
        {
            BestScore.Reload();
            BestScore.Offer(100);
            // The other game, started at the same time, beats us meanwhile; our next best is below its score.
            other.SetString(BestScore.Key, "10895");
            BestScore.Offer(10885);

            Assert.Equal("10895", other.GetString(BestScore.Key));
            Assert.Equal(10895, BestScore.Best);
        }
        finally
        {
            // The using variables are disposed only when the method ends, after this block, so the
            // host never holds a disposed store.
            HostServices.Preferences = previous;
        }
    }

    /// <summary>
    /// The store is constructed while its folder's path is still free, and only then does a plain
    /// file take that path, so the failure surfaces in Reload and Offer. The best score must still
    /// rise from 500 to 700 in memory.
    /// </summary>
    [Fact]
    public void AStoreThatFailsMidGame_CostsTheSaving_NotTheGame()
    {
        var folder = _temp.File("gone");
        var previous = HostServices.Preferences;
        var sink = new RecordingLogSink();
        Log.Sink = sink;
        using var store = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = folder });
        HostServices.Preferences = store;
        try
        {
            // A file where the folder should be, found only when the game first reads and writes the store.
            File.WriteAllText(folder, "not a folder");
            BestScore.Reload();

            BestScore.Offer(500);
            BestScore.Offer(700);

            Assert.Equal(700, BestScore.Best);
            // One line for the read, one for the first lost save; none for the second.
            Assert.Equal(2, sink.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains($"'{folder}'", StringComparison.Ordinal)));
        }
        finally
        {
            HostServices.Preferences = previous;
            Log.Sink = null!;
        }
    }

    /// <summary>
    /// The game runs as a child process because the size limit applies to a whole process and
    /// cannot be confined to one run inside the test host.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullDisk_IsOneLine_ExitingWith2UnderData_OrPlayingOnInMemoryWithout(bool named)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "The file-size limit is set through bash's ulimit on Linux.");
        var data = _temp.File("data");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // 16 KiB is below what the store's index file needs: the first write fails as on a full disk.
        start.ArgumentList.Add("-c");
        // Going over the limit normally kills a process with XFSZ; ignoring that signal, which
        // exec passes on, makes the write fail with an error the game can report. Bash takes the
        // first argument after the script as $0 and the rest as $@, so exec starts the dotnet host
        // with the assembly and its options.
        start.ArgumentList.Add("trap '' XFSZ; ulimit -f 16; exec \"$0\" \"$@\"");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(typeof(DemoProgram).Assembly.Location);
        foreach (var a in named ? new[] { "--headless", "--frames", "1", "--data", data } : new[] { "--headless", "--frames", "1" })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        // The row without --data then looks for its default folder inside the temporary one and
        // leaves the real user's data alone.
        start.Environment["HOME"] = _temp.Path;
        start.Environment.Remove("XDG_DATA_HOME");
        using var demo = Process.Start(start)!;
        var output = demo.StandardOutput.ReadToEnd();
        var error = demo.StandardError.ReadToEnd();
        Assert.True(demo.WaitForExit(60_000));

        var file = named ? Path.Combine(data, "preferences.db") : Path.Combine(_temp.Path, ".local", "share", "com.battlecore.demo", "preferences.db");
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(file, StringComparison.Ordinal));
        Assert.Contains("cannot be read or written", line);
        if (named)
        {
            Assert.Equal(2, demo.ExitCode);
            Assert.Equal(string.Empty, output);
        }
        else
        {
            // The child's error text is passed as the message, so a failure shows why the game
            // stopped.
            Assert.True(demo.ExitCode == 0, error);
            Assert.Contains("nothing will be saved", line);
            Assert.StartsWith("frames 1,", output);
        }
    }
}
