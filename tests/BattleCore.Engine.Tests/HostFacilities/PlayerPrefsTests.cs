using BattleCore.Engine.Services.Preferences;
using BattleCore.Platform.Desktop.Preferences;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    private PlayerPrefsSettings Settings => new() { DataFolder = _temp.Sub("data") };

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("名前 ✓ \n\t")]
    [InlineData("x'); DROP TABLE preferences; --")]
    public void Value_ReadsBackExactly_AlsoAfterARestart(string value)
    {
        using (var prefs = new SqlitePlayerPrefs(Settings))
        {
            prefs.SetString("k", value);
            Assert.True(prefs.HasKey("k"));
            Assert.Equal(value, prefs.GetString("k", "default"));
        }

        using var restarted = new SqlitePlayerPrefs(Settings);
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
        prefs.DeleteKey("absent");

        prefs.SetString("k", "one");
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
        prefs.GetString("any");
        Assert.True(File.Exists(Settings.FilePath));
    }

    [Fact]
    public void KilledWriter_LosesNoCommittedValue()
    {
        var writer = new SqlitePlayerPrefs(Settings);
        writer.SetString("score", "1200");
        writer.SetString("name", "ada");
        writer.DeleteKey("name");
        // Take the files as a crash leaves them: the connection is still open and never closed.
        writer.Abandon();
        var snapshot = _temp.Sub("snapshot");
        Directory.CreateDirectory(snapshot);
        foreach (var file in Directory.GetFiles(Settings.DataFolder))
        {
            if (!file.EndsWith("-shm", StringComparison.Ordinal))
            {
                File.Copy(file, Path.Combine(snapshot, Path.GetFileName(file)));
            }
        }

        using var fromCrash = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = snapshot });
        Assert.Equal("1200", fromCrash.GetString("score"));
        Assert.False(fromCrash.HasKey("name"));

        using var reopened = new SqlitePlayerPrefs(Settings);
        Assert.Equal("1200", reopened.GetString("score"));
    }

    [Fact]
    public void FileAndFolder_AreOwnerOnly()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var prefs = new SqlitePlayerPrefs(Settings);
        prefs.SetString("k", "v");
        const UnixFileMode group = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Settings.DataFolder) & group);
        foreach (var file in Directory.GetFiles(Settings.DataFolder))
        {
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(file) & group);
        }

        Assert.Contains(Directory.GetFiles(Settings.DataFolder), f => f.EndsWith("-wal", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../outside.db")]
    [InlineData("sub/prefs.db")]
    [InlineData("..")]
    [InlineData("")]
    public void FileName_MustBePlain(string name)
    {
        var e = Assert.Throws<ArgumentException>(() => new SqliteDataFile(Settings with { FileName = name }));
        Assert.Contains("FileName", e.Message);
    }

    [Fact]
    public void DefaultFolder_IsTheUsersDataFolderPlusThePackageId()
    {
        var folder = PlayerPrefsSettings.DefaultDataFolder("com.example.game");
        Assert.Equal("com.example.game", Path.GetFileName(folder));
        Assert.Throws<ArgumentException>(() => PlayerPrefsSettings.DefaultDataFolder("../etc"));
    }
}
