/*
 * Checks the process-wide HostServices: its defaults, the point from which it refuses new
 * settings, and the factories that replace its services. HostServices is static, so each test is
 * bracketed by Reset, in the constructor and in Dispose, or services and settings would leak into
 * the next one. Within a test the order matters: Configure comes first, then the first service
 * read, and after that only Reset opens the way to another Configure.
 */
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.Preferences;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.HostFacilities;

public sealed class HostServicesTests : IDisposable
{
    public HostServicesTests() => HostServices.Reset();

    public void Dispose() => HostServices.Reset();

    [Fact]
    public void Defaults_KeepEverythingInMemory_AndReachNoNetwork()
    {
        Assert.IsType<MemoryPlayerPrefs>(HostServices.Preferences);
        // Reading the id also stores it in the default preferences, which the lookup by key below
        // relies on.
        var device = HostServices.Device.DeviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{64}$", device);
        Assert.Equal(device, HostServices.Preferences.GetString(StoredDeviceIdentity.Key));

        using var picture = HostServices.Downloads.Get(new Uri("https://pictures.example.com/a.png")).Send();
        Assert.True(Eventually.Until(() => picture.isDone));
        Assert.True(picture.isNetworkError);

        var facebook = HostServices.Facebook;
        var started = false;
        // The default client runs the callback before Init returns, so no wait is needed, yet it
        // goes on reporting itself as not initialized.
        facebook.Init(() => started = true, _ => { });
        Assert.True(started);
        Assert.False(facebook.IsInitialized);
        Assert.False(HostServices.SignInWithApple.IsCurrentPlatformSupported);
        Assert.Null(HostServices.Attribution.GetAdid());
    }

    [Fact]
    public void Configure_IsRefusedOnceAServiceWasHandedOut_UntilReset()
    {
        HostServices.Configure(new ServiceSettings { PackageId = "com.example.one" });
        // The read alone hands the service out and locks the settings; its value is not needed.
        _ = HostServices.Attribution;

        var e = Assert.Throws<InvalidOperationException>(() => HostServices.Configure(new ServiceSettings { PackageId = "com.example.two" }));
        Assert.Contains("first Attribution", e.Message);
        Assert.Contains("HostServices.Reset", e.Message);
        Assert.Equal("com.example.one", HostServices.PackageId);

        HostServices.Reset();
        HostServices.Configure(new ServiceSettings { PackageId = "com.example.two" });
        Assert.Equal("com.example.two", HostServices.PackageId);
    }

    [Fact]
    public void FactoriesOfThePlatform_MakeTheServices_AndWhatTheyMadeIsClosedByReset()
    {
        var made = new ClosingPrefs();
        // Only Preferences gets a factory, so the other services must fall back to their offline
        // defaults.
        HostServices.Configure(new ServiceSettings(), new ServiceFactories { Preferences = () => made });

        Assert.Same(made, HostServices.Preferences);
        Assert.IsType<OfflineFacebookClient>(HostServices.Facebook);
        Assert.IsType<OfflineAttributionClient>(HostServices.Attribution);
        // Reset disposes what the factory made and also forgets the factory: the next read gives a
        // MemoryPlayerPrefs again.
        HostServices.Reset();
        Assert.True(made.Closed);
        Assert.IsType<MemoryPlayerPrefs>(HostServices.Preferences);
    }

    /// <summary>
    /// Wraps the in-memory store only to add a Dispose that can be observed through Closed.
    /// </summary>
    private sealed class ClosingPrefs : IPlayerPrefs, IDisposable
    {
        private readonly MemoryPlayerPrefs _inner = new();

        public bool Closed { get; private set; }

        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);

        public void SetString(string key, string value) => _inner.SetString(key, value);

        public void DeleteKey(string key) => _inner.DeleteKey(key);

        public bool HasKey(string key) => _inner.HasKey(key);

        public void Dispose() => Closed = true;
    }
}
