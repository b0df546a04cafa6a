/*
 * Checks the SQLite preference store against real files in a temporary folder, and runs the rules
 * it shares with the in-memory store against both. xUnit builds a new instance of the class for
 * every test case, so each case has its own TempFolder and cannot see values left by another.
 * Durability is shown by opening a second store over the same Settings, or over a copy of the
 * files, and reading back what the first one wrote. Theories that take a store name get their
 * store from Make and dispose it in a finally block if it is disposable.
 */
using BattleCore.Engine.Services.Preferences;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Each read builds a new settings object over the same "data" subfolder, so stores opened one
    /// after another in a test meet the same file.
    /// </summary>
    private PlayerPrefsSettings Settings => new() { DataFolder = _temp.Sub("data") };

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("名前 ✓ \n\t")]
    [InlineData("x'); DROP TABLE preferences; --")]
    public void Value_ReadsBackExactly_AlsoAfterARestart(string value)
    {
        // The first store is closed before the second one opens, so the later asserts can be met
        // only by what reached the disk.
        using (var prefs = new SqlitePlayerPrefs(Settings))
        {
            prefs.SetString("k", value);
            Assert.True(prefs.HasKey("k"));
            Assert.Equal(value, prefs.GetString("k", "default"));
        }

        using var restarted = new SqlitePlayerPrefs(Settings);
        // In the case of the empty text, HasKey and the unused "default" show that an empty value
        // counts as stored, not as missing.
        Assert.True(restarted.HasKey("k"));
        Assert.Equal(value, restarted.GetString("k", "default"));
    }

    [Fact]
    public void MissingKey_GivesTheDefault_AndDeleteRemoves()
    {
        using var prefs = new SqlitePlayerPrefs(Settings);
        Assert.Equal("", prefs.GetString("absent"));
        Assert.Equal("d", prefs.GetString("absent", "d"));
        Assert.False(prefs.HasKey("absent"));
        // Deleting an absent key must do nothing; an exception here would fail the test, so no
        // assert is needed.
        prefs.DeleteKey("absent");

        prefs.SetString("k", "one");
        // A second write to the same key must replace the first, not fail on a duplicate.
        prefs.SetString("k", "two");
        Assert.Equal("two", prefs.GetString("k"));
        prefs.DeleteKey("k");
        Assert.False(prefs.HasKey("k"));
        Assert.Equal("d", prefs.GetString("k", "d"));
    }

    [Fact]
    public void File_IsCreatedOnFirstUse_NotOnConstruction()
    {
        using var prefs = new SqlitePlayerPrefs(Settings);
        Assert.False(Directory.Exists(Settings.DataFolder));
        // A read of a missing key is already a first use, so it must create both the folder and
        // the file.
        prefs.GetString("any");
        Assert.True(File.Exists(Settings.FilePath));
    }

    [Fact]
    public void KilledWriter_LosesNoCommittedValue()
    {
        var writer = new SqlitePlayerPrefs(Settings);
        writer.SetString("score", "1200");
        writer.SetString("name", "ada");
        // A delete is a committed write too: if "name" came back after the crash, the delete would
        // have been lost.
        writer.DeleteKey("name");
        // Take the files as a crash leaves them: the connection is still open and never closed.
        writer.Abandon();
        var snapshot = _temp.Sub("snapshot");
        Directory.CreateDirectory(snapshot);
        foreach (var file in Directory.GetFiles(Settings.DataFolder))
        {
            // SQLite's "-shm" file is only an index over the write-ahead log and is rebuilt on
            // opening. The copy needs the main file and the "-wal" file, which may hold the newest
            // commits.
            if (!file.EndsWith("-shm", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(snapshot, Path.GetFileName(file)));
            }
        }

        // Opening the copy in another folder proves recovery from the files alone, without help
        // from the connection the writer still holds.
        using var fromCrash = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = snapshot });
        Assert.Equal("1200", fromCrash.GetString("score"));
        Assert.False(fromCrash.HasKey("name"));

        using var reopened = new SqlitePlayerPrefs(Settings);
        Assert.Equal("1200", reopened.GetString("score"));
    }

    [Fact]
    public void FileAndFolder_AreOwnerOnly()
    {
        // Unix file modes do not exist on Windows, and reading them there throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var prefs = new SqlitePlayerPrefs(Settings);
        prefs.SetString("k", "v");
        // The mask holds the bits of other users as well as the group, octal 0077. A file of mode
        // 0600 leaves nothing after the AND, while 0644 would leave 0044 and fail.
        const UnixFileMode group = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Settings.DataFolder) & group);
        foreach (var file in Directory.GetFiles(Settings.DataFolder))
        {
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(file) & group);
        }

        // The log must be there while the store is open, otherwise the loop above would have
        // passed without checking the mode of that file.
        Assert.Contains(Directory.GetFiles(Settings.DataFolder), f => f.EndsWith("-wal", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.db")]
    [InlineData("sub/prefs.db")]
    [InlineData("..")]
    [InlineData("")]
    public void FileName_MustBePlain(string name)
    {
        // The name is checked when the SqliteDataFile is built, so a name that leads out of the
        // folder, into a subfolder or nowhere is refused before a store exists.
        var e = Assert.Throws<ArgumentException>(() => new SqliteDataFile(Settings with { FileName = name }));
        Assert.Contains("FileName", e.Message);
    }

    [Fact]
    public void DefaultFolder_IsTheUsersDataFolderPlusThePackageId()
    {
        var folder = PlayerPrefsSettings.DefaultDataFolder("com.example.game");
        // Only the last path segment is compared, because the part before it depends on the user
        // and the platform.
        Assert.Equal("com.example.game", Path.GetFileName(folder));
        // The package id becomes a folder name, so an id that holds a path must be refused.
        Assert.Throws<ArgumentException>(() => PlayerPrefsSettings.DefaultDataFolder("../etc"));
    }

    private IAtomicPlayerPrefs Make(string store) => store == "sqlite" ? new SqlitePlayerPrefs(Settings) : new MemoryPlayerPrefs();

    // Built here rather than passed as theory data: the test runner's own text handling replaces lone surrogates.
    private static readonly (string Key, string Value, string Shown)[] LoneSurrogates =
    {
        ("a\uD800", "v", "a\\uD800"),
        ("\uDC00b", "v", "\\uDC00b"),
        ("k", "x\uD83D", "k"),
        ("k", "\uDE00x", "k"),
    };

    /// <summary>
    /// The index picks a row of LoneSurrogates: rows 0 and 1 have a bad key, rows 2 and 3 a good
    /// key with a bad value.
    /// </summary>
    [Theory]
    [InlineData("sqlite", 0)]
    [InlineData("sqlite", 1)]
    [InlineData("sqlite", 2)]
    [InlineData("memory", 0)]
    [InlineData("memory", 3)]
    public void TextThatIsNotValidUtf16_IsRefusedNamingTheKey_AndNothingIsStored(string store, int index)
    {
        var (key, value, shown) = LoneSurrogates[index];
        var prefs = Make(store);
        try
        {
            // Update is given the bad value through its callback, so the check has to cover what
            // the change returns and not just the arguments.
            var calls = new List<Action> { () => prefs.SetString(key, value), () => prefs.Update(key, _ => value) };
            // The value "v" marks the rows whose key is at fault. The calls below take no value,
            // so with the good key "k" they would rightly succeed.
            if (value == "v")
            {
                calls.Add(() => prefs.GetString(key));
                calls.Add(() => prefs.HasKey(key));
                calls.Add(() => prefs.DeleteKey(key));
            }

            foreach (var call in calls)
            {
                var e = Assert.ThrowsAny<ArgumentException>(call);
                // The message must show the bad half escaped, as a backslash, "u" and four hex
                // digits, so that the message itself is valid text.
                Assert.Contains($"'{shown}'", e.Message);
            }

            // Before the check, both keys below became "a\uFFFD" and one overwrote the other.
            Assert.False(prefs.HasKey("a\uFFFD"));
            // A high half followed by a low half is valid UTF-16, so the check must refuse
            // unpaired halves only.
            prefs.SetString("a\uD83D\uDE00", "pair");
            Assert.Equal("pair", prefs.GetString("a\uD83D\uDE00"));
        }
        finally
        {
            (prefs as IDisposable)?.Dispose();
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("memory")]
    public void Update_StoresWhatTheChangeMakes_AndAChangeThatThrowsWritesNothing(string store)
    {
        var prefs = Make(store);
        try
        {
            // A missing key reaches the change as null, which gives "1"; the next call is handed
            // that "1" and makes "2".
            Assert.Equal("1", prefs.Update("n", v => v == null ? "1" : "again"));
            Assert.Equal("2", prefs.Update("n", v => (int.Parse(v!, System.Globalization.CultureInfo.InvariantCulture) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // Assert.Throws wants the exact type, so the callback's exception must come through
            // Update unwrapped.
            Assert.Throws<InvalidOperationException>(() => prefs.Update("n", _ => throw new InvalidOperationException("no")));
            Assert.Equal("2", prefs.GetString("n"));

            // The store is not left inside the failed transaction.
            prefs.SetString("n", "3");
            Assert.Equal("3", prefs.GetString("n"));
        }
        finally
        {
            (prefs as IDisposable)?.Dispose();
        }
    }
}
