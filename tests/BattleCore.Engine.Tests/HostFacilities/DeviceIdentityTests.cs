/*
 * Checks how MachineDeviceIdentity derives a device id from a machine id and what it does when the
 * machine gives none. The tests pass a delegate that supplies the machine id, and every identity
 * in a test works on the same SqlitePlayerPrefs, so a test can see whether an id was stored under
 * StoredDeviceIdentity.Key. xUnit builds a new instance for each case, which opens the preferences
 * anew.
 */
using System.Security.Cryptography;
using System.Text;
using BattleCore.Engine.Services;
using BattleCore.Engine.Tests.Fixtures;
using BattleCore.Platform.Desktop;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class DeviceIdentityTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly SqlitePlayerPrefs _prefs;

    public DeviceIdentityTests() => _prefs = new SqlitePlayerPrefs(new PlayerPrefsSettings { DataFolder = _temp.Path });

    public void Dispose()
    {
        // The store closes before its folder goes, since an open database file can block deletion.
        _prefs.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void MachineId_IsHashedWithThePackageId_AndNeverShown()
    {
        const string machine = "0123456789abcdef0123456789abcdef";
        // The line break must be trimmed before hashing: the expected hash leaves it out, and the
        // identity below that is given none must match.
        var id = new MachineDeviceIdentity("com.battlecore.demo", _prefs, () => machine + "\n").DeviceUniqueIdentifier;

        var expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("com.battlecore.demo\n" + machine)));
        Assert.Equal(expected, id);
        Assert.DoesNotContain(machine, id);
        Assert.Equal(id, new MachineDeviceIdentity("com.battlecore.demo", _prefs, () => machine).DeviceUniqueIdentifier);
        Assert.NotEqual(id, new MachineDeviceIdentity("com.other.game", _prefs, () => machine).DeviceUniqueIdentifier);
        Assert.False(_prefs.HasKey(StoredDeviceIdentity.Key));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    public void WithoutMachineId_ARandomIdIsKept(string? machine)
    {
        var first = new MachineDeviceIdentity("com.battlecore.demo", _prefs, () => machine).DeviceUniqueIdentifier;
        // A second instance can know the first random id only through the shared preferences, so
        // equality shows it was stored.
        var again = new MachineDeviceIdentity("com.battlecore.demo", _prefs, () => machine).DeviceUniqueIdentifier;

        Assert.Equal(64, first.Length);
        Assert.Equal(first, again);
        Assert.Equal(first, _prefs.GetString(StoredDeviceIdentity.Key));
    }

    [Fact]
    public void ThisMachine_GivesAStableId()
    {
        var a = new MachineDeviceIdentity("com.battlecore.demo", _prefs).DeviceUniqueIdentifier;
        var b = new MachineDeviceIdentity("com.battlecore.demo", _prefs).DeviceUniqueIdentifier;
        Assert.Equal(a, b);
        Assert.Matches("^[0-9a-f]{64}$", a);
    }
}
