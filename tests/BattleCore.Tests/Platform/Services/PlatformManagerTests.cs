/*
 * Checks PlatformManager as the front door to the platform, Facebook, Apple and attribution
 * services. Construction alone starts Facebook and attribution; Initialize then makes the platform
 * object, either the default one or one from a factory the test passes in. Identifiers and login
 * info go through that platform object and therefore need Initialize first. Restarts are imitated
 * by calling Restart and building a second manager over the same preferences.
 */
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.SignInWithApple;
using BattleCore.Tests.Fixtures;
using Orvel;

namespace BattleCore.Tests.Platform.Services;

public sealed class PlatformManagerTests : PlatformScope
{
    // The manager is a process-wide singleton; a restart of the game is a second one built the same way.
    private static PlatformManager NewManager() => (PlatformManager)Activator.CreateInstance(typeof(PlatformManager), nonPublic: true)!;

    /// <summary>
    /// Initialize is not called, so the constructor does this work. Checking the last entry as well
    /// as the first ones pins Start behind the configuration.
    /// </summary>
    [Fact]
    public void Construction_SetsUpFacebookThenAttribution()
    {
        NewManager();

        Assert.Equal("facebook.Init", Journal[0]);
        Assert.Equal("facebook.ActivateApp", Journal[1]);
        Assert.StartsWith("adjust.CreateConfig", Journal[2]);
        Assert.Equal("adjust.Start", Journal[^1]);
    }

    [Fact]
    public void Initialize_LogsAWarningEachTime_AndPicksTheDesktopPlatform()
    {
        // With this client the Apple api still exists but reports itself unsupported, so callers
        // have to ask IsSupportedSIWA and not just test for null.
        HostServices.SignInWithApple = new UnsupportedSignInWithAppleClient();
        var manager = NewManager();
        manager.Initialize();
        manager.Initialize();

        Assert.Equal(["PlatformManager Initialize", "PlatformManager Initialize"], Warnings);
        Assert.Equal(HostServices.Device.DeviceUniqueIdentifier, manager.GetUID());
        Assert.NotNull(manager.GetApple());
        Assert.False(manager.GetApple()!.IsSupportedSIWA());
    }

    [Fact]
    public void Initialize_WritesItsLineBeforeMakingThePlatform()
    {
        var manager = NewManager();
        string[]? warningsWhenMade = null;
        manager.Initialize(() =>
        {
            // ToArray takes a copy while the factory runs; reading Warnings afterwards could not
            // show which came first.
            warningsWhenMade = Warnings.ToArray();
            return new EditroPlatform();
        });

        Assert.Equal(["PlatformManager Initialize"], warningsWhenMade!);
        Assert.Equal(["PlatformManager Initialize"], Warnings);
    }

    [Fact]
    public void LoginInfo_IsEmptyOnAFreshInstall_AndSurvivesARestart()
    {
        var manager = NewManager();
        manager.Initialize();
        Assert.Equal("", manager.GetLoginInfo());
        manager.SetLoginInfo("{\"player\":7}");

        Restart();
        var after = NewManager();
        after.Initialize();
        Assert.Equal("{\"player\":7}", after.GetLoginInfo());
        Assert.Equal("{\"player\":7}", HostServices.Preferences.GetString("Login_Info"));

        // Storing an empty string keeps the key in the preferences, so the presence of the key
        // does not mean that there is login info.
        after.SetLoginInfo("");
        Restart();
        var again = NewManager();
        again.Initialize();
        Assert.Equal("", again.GetLoginInfo());
        Assert.True(HostServices.Preferences.HasKey(PlatformApi.LOGIN_KEY));
    }

    /// <summary>
    /// The manager is fully constructed here, which shows that construction does not stand in for
    /// Initialize. The last switch arm serves "GetLoginInfo".
    /// </summary>
    [Theory]
    [InlineData("GetUID")]
    [InlineData("GetDistinctId")]
    [InlineData("SetLoginInfo")]
    [InlineData("GetLoginInfo")]
    public void PlatformOperations_BeforeInitialize_SayInitializeMustRunFirst(string operation)
    {
        var manager = NewManager();
        Action call = operation switch
        {
            "GetUID" => () => manager.GetUID(),
            "GetDistinctId" => () => manager.GetDistinctId(),
            "SetLoginInfo" => () => manager.SetLoginInfo("x"),
            _ => () => manager.GetLoginInfo(),
        };

        var e = Assert.Throws<InvalidOperationException>(call);
        Assert.Contains("Initialize must run first", e.Message);
    }

    [Fact]
    public void Identifiers_JoinThePackageIdAndTheUserIdWithABar()
    {
        var device = HostServices.Device.DeviceUniqueIdentifier;
        Assert.Equal(PackageId + "|" + device, PlatformManager.GetDeviceID());
        Assert.Equal(PlatformManager.GetDeviceID(), PlatformManager.GetDeviceID());

        var manager = NewManager();
        manager.Initialize(() => new IosPlatform());
        // The iOS platform has no user id at this point, so the identifier ends at the bar. The
        // second Initialize replaces the platform, and the device id follows the bar.
        Assert.Equal(PackageId + "|", manager.GetDistinctId());
        manager.Initialize(() => new EditroPlatform());
        Assert.Equal(PackageId + "|" + device, manager.GetDistinctId());
    }

    /// <summary>
    /// GetApple gives null here, unlike on the desktop platform, so callers must be ready for both.
    /// </summary>
    [Fact]
    public void AndroidBuild_HasNoAppleLogin()
    {
        var manager = NewManager();
        manager.Initialize(() => new AndroidPlatform());
        Assert.Null(manager.GetApple());
        Assert.Equal(HostServices.Device.DeviceUniqueIdentifier, manager.GetUID());
    }

    /// <summary>
    /// No Initialize is run, so these calls have to work without a platform object.
    /// </summary>
    [Fact]
    public void CopyToClipboard_PutsTheText_AndTheNoOpsAcceptTheirArguments()
    {
        var manager = NewManager();
        manager.CopyToClipboard("invite code 42");
        Assert.Equal("invite code 42", HostServices.Clipboard.GetText());

        manager.Update();
        manager.Show("shop");
        manager.UpdateMeta("u", "n", "t", "c");
        Assert.Same(manager.GeFacebook(), manager.GeFacebook());
        Assert.NotNull(manager.GetAdjust());
    }
}
