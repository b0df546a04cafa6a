/*
 * Breaks the data file or its folder on purpose, then opens a store on it and checks both the
 * answers and what is left on disk. Fill writes a sound file, Overwrite puts garbage over chosen
 * pages of it, and Snapshot records the temporary folder so that two moments can be compared. The
 * constructor points the shared Log.Sink at a recorder before a store is opened, and Dispose
 * clears it, so a test can count the warnings its own case raised. Damage is expected to end in a
 * renamed file and a fresh store, while a folder or file that cannot be used is expected to end in
 * a DataFileException.
 */
using System.Diagnostics;
using BattleCore.Engine.Services;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Preferences;
using Microsoft.Data.Sqlite;

namespace BattleCore.Engine.Tests.HostFacilities;

/// <summary>The data file when it is damaged or cannot be used: nothing is lost or deleted, and every error names its path.</summary>
public sealed class SavedDataTests : IDisposable
{
    /// <summary>
    /// Overwrite and the page counts below rely on the store using pages of this size; with another
    /// size the damage would land in the wrong place.
    /// </summary>
    private const int PageSize = 4096;

    private readonly TempFolder _temp = new();
    private readonly RecordingLogSink _log = new();

    public SavedDataTests() => Log.Sink = _log;

    private PlayerPrefsSettings Settings => new() { DataFolder = _temp.Sub("data") };

    private string FilePath => Settings.FilePath;

    public void Dispose()
    {
        // Log.Sink outlives the test, so the recorder is unhooked here and later messages do not
        // reach it.
        Log.Sink = null!;
        // A test may never create the folder, as in the in-memory case, and listing a missing
        // folder throws.
        if (Directory.Exists(_temp.Path))
        {
            // Put back what the read-only cases took away, so the folder can be removed.
            foreach (var path in Directory.GetFileSystemEntries(_temp.Path, "*", SearchOption.AllDirectories).Prepend(_temp.Path))
            {
                // Only folders need their mode back: on Unix, removing a file takes write
                // permission on its folder, not on the file.
                if (!OperatingSystem.IsWindows() && Directory.Exists(path))
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
        }

        _temp.Dispose();
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("header overwritten")]
    [InlineData("last page overwritten")]
    [InlineData("middle page overwritten, log kept")]
    public void AFileDamagedAtOpen_IsMovedAsideWhole_AndAFreshOneServes(string damage)
    {
        var keptLog = false;
        switch (damage)
        {
            case "not a database":
                Directory.CreateDirectory(Settings.DataFolder);
                // Three pages of random bytes, so the file has a plausible size but no SQLite
                // header.
                File.WriteAllBytes(FilePath, Garbage(3 * PageSize, 1));
                break;
            case "header overwritten":
                Fill(400);
                // The first 16 bytes of page 1 hold SQLite's format marker; everything after them
                // stays intact.
                Overwrite(1, 16);
                break;
            case "last page overwritten":
                Fill(400);
                // Pages are numbered from 1, so the page count is also the number of the last
                // page: 40960 bytes are 10 pages, and page 10 is overwritten.
                Overwrite((int)(new FileInfo(FilePath).Length / PageSize), PageSize);
                break;
            default:
                // The last write is only in the log, as after a crash; it must go aside with the file.
                Fill(400);
                // The writer is abandoned and not disposed, because SQLite folds the log into the
                // main file and removes it when the last connection closes normally.
                var writer = new SqlitePlayerPrefs(Settings);
                writer.SetString("late", "in the log");
                writer.Abandon();
                // Half the page count hits the middle of the file: with 40 pages this is page 20,
                // which starts at byte 77824.
                Overwrite((int)(new FileInfo(FilePath).Length / PageSize / 2), PageSize);
                keptLog = true;
                break;
        }

        // The bytes are read before the store opens, so they can show that the file was moved
        // whole and not repaired or cut.
        var damaged = File.ReadAllBytes(FilePath);
        var damagedLog = keptLog ? File.ReadAllBytes(FilePath + "-wal") : null;

        using var prefs = new SqlitePlayerPrefs(Settings);
        prefs.SetString("k", "fresh");

        // The log files moved aside share this prefix, so they are filtered out to leave exactly
        // one main file.
        var aside = Assert.Single(Directory.GetFiles(Settings.DataFolder, "preferences.db.damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Matches(@"preferences\.db\.damaged-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        if (damagedLog != null)
        {
            // SQLite finds a log by adding "-wal" to the database name, so the log must take the
            // new name too or it would no longer belong to the moved file.
            Assert.Equal(damagedLog, File.ReadAllBytes(aside + "-wal"));
        }

        var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(FilePath, warning.Message);
        Assert.Contains(aside, warning.Message);
        Assert.Equal("fresh", prefs.GetString("k"));
        // The new file starts empty: keys that Fill wrote are not carried over from the damaged
        // one.
        Assert.False(prefs.HasKey("key1"));
    }

    [Theory]
    [InlineData("SetString")]
    [InlineData("GetString")]
    [InlineData("HasKey")]
    [InlineData("DeleteKey")]
    [InlineData("Update")]
    public void DamageMetByALaterCall_MovesTheFileAside_AndTheCallStillAnswers(string call)
    {
        // The file was opened and found sound; damage comes after, deep inside the table.
        var file = new SqliteDataFile(Settings);
        // The same SqliteDataFile object serves Fill and the store under test, so it has already
        // been opened once when the damage is done.
        Fill(400, file);
        // A lookup by key starts at the table's root page, so damage there is met whichever key a
        // call asks for.
        Overwrite(RootPage(), PageSize);

        using var prefs = new SqlitePlayerPrefs(file);
        switch (call)
        {
            case "SetString":
                prefs.SetString("key1", "new");
                Assert.Equal("new", prefs.GetString("key1"));
                break;
            case "GetString":
                // The old value of "key1" went aside with the file, so the caller's default must
                // come back instead of an exception.
                Assert.Equal("none", prefs.GetString("key1", "none"));
                break;
            case "HasKey":
                Assert.False(prefs.HasKey("key1"));
                break;
            case "DeleteKey":
                prefs.DeleteKey("key1");
                break;
            default:
                // The result "1" shows that the change ran against the fresh file and was given
                // null; "again" would mean that it saw an old value.
                Assert.Equal("1", prefs.Update("key1", v => v == null ? "1" : "again"));
                break;
        }

        Assert.Single(Directory.GetFiles(Settings.DataFolder, "preferences.db.damaged-*"), f => !f.Contains("-wal") && !f.Contains("-shm"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(FilePath) && l.Message.Contains(".damaged-"));
        prefs.SetString("after", "works");
        Assert.Equal("works", prefs.GetString("after"));
    }

    /// <summary>
    /// Each row gives the fault to build, the path under the temporary folder that the error must
    /// name, and the words that must follow that path. The modes match the switch below: read and
    /// execute for the owner is 0500, read alone is 0400.
    /// </summary>
    public static TheoryData<string, string, string> Unusable => new()
    {
        { "folder is a file", "data", "is a file, not a folder" },
        { "file is a folder", "data/preferences.db", "is a folder, not a file" },
        { "read-only folder", "data", "is read-only (mode 0500)" },
        { "read-only file", "data/preferences.db", "is read-only (mode 0400)" },
        { "another user's file", "data/preferences.db", "belongs to another user (uid 54321" },
    };

    [SkippableTheory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableFolderOrFile_IsRefused_NamingItAndWhy_AndTouchesNothing(string fault, string at, string reason)
    {
        Skip.If(OperatingSystem.IsWindows() && fault != "folder is a file" && fault != "file is a folder", "Unix modes and owners.");
        Skip.If(fault == "another user's file" && UnixFileStatus.CurrentUser != 0, "Only root can give a file to another user to build this case.");
        var folder = Settings.DataFolder;
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        switch (fault)
        {
            case "folder is a file":
                // TempFolder does not create its folder by itself, so it is made here before a
                // file can take the place of "data".
                Directory.CreateDirectory(_temp.Path);
                File.WriteAllText(folder, "x");
                break;
            case "file is a folder":
                Directory.CreateDirectory(FilePath);
                break;
            case "read-only folder":
                // The store has to be filled before the mode changes, since nothing can be created
                // in a folder of mode 0500.
                Fill(3);
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
            case "read-only file":
                Fill(3);
                File.SetUnixFileMode(FilePath, UnixFileMode.UserRead);
                break;
            default:
                Fill(3);
                // The uid must be the one in the expected message of this row.
                Run("chown", "54321", FilePath);
                break;
        }

        // Taken after the fault is in place and before the store exists, so the comparison at the
        // end covers both Verify and the refused write.
        var before = Snapshot();
        using var prefs = new SqlitePlayerPrefs(Settings);

        var e = Assert.Throws<DataFileException>(prefs.Verify);
        // The path must be that of the culprit: the folder when the folder is at fault, the file
        // when it is the file.
        Assert.Equal(_temp.Sub(at), e.Path);
        Assert.Contains($"'{_temp.Sub(at)}' {reason}", e.Message);
        Assert.Throws<DataFileException>(() => prefs.SetString("k", "v"));
        Assert.Equal(before, Snapshot());
    }

    [Fact]
    public void AnInMemoryDataFile_KeepsValuesForTheProcessOnly()
    {
        var file = SqliteDataFile.InMemory();
        using (var prefs = new SqlitePlayerPrefs(file))
        {
            prefs.SetString("k", "v");
        }

        // The values belong to the SqliteDataFile object, not to the store: they outlive the first
        // store, while a second InMemory() file starts empty.
        using var again = new SqlitePlayerPrefs(file);
        Assert.Equal("v", again.GetString("k"));
        using var other = new SqlitePlayerPrefs(SqliteDataFile.InMemory());
        Assert.False(other.HasKey("k"));
        Assert.False(Directory.Exists(_temp.Path));
    }

    // Every path under the temp folder with its mode and bytes, to show a refusal changed nothing.
    private string Snapshot()
    {
        if (!Directory.Exists(_temp.Path))
        {
            return "";
        }

        // Entries are sorted because the order of a folder listing is not guaranteed. A file is
        // recorded by mode and content hash, a folder by a trailing slash and its mode.
        return string.Join("\n", Directory.GetFileSystemEntries(_temp.Path, "*", SearchOption.AllDirectories).Order().Select(p =>
            File.Exists(p)
                ? $"{p} {(OperatingSystem.IsWindows() ? 0 : (int)File.GetUnixFileMode(p))} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)))}"
                : $"{p}/ {(OperatingSystem.IsWindows() ? 0 : (int)File.GetUnixFileMode(p))}"));
    }

    // A closed store of n keys with 200-character values: a few dozen pages, all in the main file.
    private void Fill(int n, SqliteDataFile? file = null)
    {
        using var prefs = new SqlitePlayerPrefs(file ?? new SqliteDataFile(Settings));
        for (var i = 1; i <= n; i++)
        {
            // The letter follows the index, so neighbouring keys differ: key1 is all "b", key25
            // all "z", and key26 wraps round to "a".
            prefs.SetString("key" + i, new string((char)('a' + (i % 26)), 200));
        }
    }

    /// <summary>
    /// Asks SQLite's own schema table where the preferences table begins. It must run while the
    /// file is still sound, and pooling is off so that no handle stays open behind the coming
    /// overwrite.
    /// </summary>
    private int RootPage()
    {
        using var c = new SqliteConnection($"Data Source={FilePath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = 'preferences';";
        return Convert.ToInt32(q.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes garbage from the start of a page, counting from 1, so page 3 starts at byte 8192. The
    /// file is opened in place, which leaves all other bytes as they were.
    /// </summary>
    private void Overwrite(int page, int bytes)
    {
        using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Write);
        f.Position = (long)(page - 1) * PageSize;
        f.Write(Garbage(bytes, page));
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The exit code is checked so that a failed command stops the test here, instead of leaving an
    /// ordinary file that the store would accept.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
