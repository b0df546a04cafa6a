/*
 * Exercises AdjustApi against a scripted attribution client that writes each call it receives into
 * a shared journal. Initialize checks the app token, configures the current client and starts it;
 * the static tracking methods then send to that started client. The base class supplies the
 * settings, client, journal and captured log lines. Host services are global, so a test that swaps
 * them must reset, install the platform and set the client, in that order, before calling
 * Initialize again.
 */
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Platform.Desktop;
using BattleCore.Tests.Fixtures;
using Orvel;

namespace BattleCore.Tests.Platform.Services;

public sealed class AdjustApiTests : PlatformScope
{
    [Fact]
    public void Initialize_StartsTheClientWithTheFixedConfiguration()
    {
        new AdjustApi().Initialize();

        // The whole journal is compared, so the order counts too: every setting and the deeplink
        // delegate must be in place before the start.
        Assert.Equal(
        [
            "adjust.CreateConfig " + AppToken + " Production False",
            "adjust.SetLogLevel Info",
            "adjust.SetSendInBackground True",
            "adjust.SetEventBufferingEnabled True",
            "adjust.SetLaunchDeferredDeeplink True",
            "adjust.SetDeferredDeeplinkDelegate Adjust",
            "adjust.Start",
        ], Journal);
    }

    /// <summary>
    /// The refused tokens are missing, empty, too short, in upper case, twelve characters with a
    /// dash, and thirteen characters long.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("ABCDEF123456")]
    [InlineData("abcdef12345-")]
    [InlineData("abcdef1234567")]
    public void MissingOrMalformedAppToken_IsRefusedAtInitialize_NamingTheSettingNotTheValue(string? token)
    {
        // The services must be reset first, since installing a platform over services already in
        // use throws.
        HostServices.Reset();
        DesktopPlatform.Install(Settings(attribution: new AttributionSettings { AppToken = token }));
        HostServices.Attribution = Attribution;

        var e = Assert.Throws<InvalidOperationException>(() => new AdjustApi().Initialize());
        Assert.Contains("AttributionSettings.AppToken", e.Message);
        // Null and empty tokens are left out because every string contains the empty one, so the
        // check could not pass.
        if (!string.IsNullOrEmpty(token))
        {
            Assert.DoesNotContain(token, e.Message);
        }

        Assert.DoesNotContain("adjust.Start", Journal);
    }

    [Fact]
    public void DeferredDeeplink_KeepsTheLastNonEmptyLink()
    {
        var api = new AdjustApi();
        api.Initialize();
        Assert.Equal("", api.GetDeeplingUrl());

        // Empty and null links are logged like the others but neither replace the kept link nor
        // reach the client as an opened URL.
        Attribution.Deeplink!("");
        Attribution.Deeplink!(null);
        Assert.Equal("", api.GetDeeplingUrl());
        Attribution.Deeplink!("game://invite/7");
        Attribution.Deeplink!("");

        Assert.Equal("game://invite/7", api.GetDeeplingUrl());
        Assert.Equal(["Deeplink URL: ", "Deeplink URL: ", "Deeplink URL: game://invite/7", "Deeplink URL: "], Lines);
        Assert.All(LogSink.Lines, l => Assert.Equal(LogLevel.Information, l.Level));
        Assert.Single(Journal, l => l == "adjust.AppWillOpenUrl game://invite/7");

        // A later non-empty link replaces the kept one and is reported in its turn.
        Attribution.Deeplink!("game://invite/8");
        Assert.Equal("game://invite/8", api.GetDeeplingUrl());
        Assert.Equal(["adjust.AppWillOpenUrl game://invite/7", "adjust.AppWillOpenUrl game://invite/8"], Journal.Where(l => l.StartsWith("adjust.AppWillOpenUrl", StringComparison.Ordinal)));
    }

    [Fact]
    public void TrackedEvents_CarryExactlyTheirValues()
    {
        new AdjustApi().Initialize();

        AdjustApi.TrackPurchaseEvent("buy123", 4.99, "txn-1", "USD");
        AdjustApi.TrackRichEvent("lvl456", new Dictionary<string, string> { ["level"] = "3", ["mode"] = "hard" });
        AdjustApi.AddSessionCallbackParameter(AdjustApi.KEY_DISTINCT_ID, "d-1");
        AdjustApi.AddSessionCallbackParameter(AdjustApi.KEY_ACCOUNT_ID, "a-1");

        var purchase = Attribution.Tracked[0];
        Assert.Equal("buy123", purchase.Token);
        Assert.Equal(["revenue 4.99 USD", "transaction txn-1"], purchase.Values);
        Assert.Equal(["callback level=3", "callback mode=hard"], Attribution.Tracked[1].Values);
        Assert.Equal(2, Attribution.Tracked.Count);
        // Only the last two entries are compared, because the journal already holds the
        // configuration calls and the tracked events.
        Assert.Equal(["adjust.AddSessionCallbackParameter ta_distinct_id=d-1", "adjust.AddSessionCallbackParameter ta_account_id=a-1"], Journal[^2..]);
        Assert.Equal("adid-1", AdjustApi.GetAdid());
    }

    /// <summary>
    /// The last value is finite, so the check has an upper limit as well as refusing NaN and the
    /// infinities.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(1e13)]
    public void UnusableRevenue_IsRefusedAtTheCall_AndNothingIsTracked(double revenue)
    {
        new AdjustApi().Initialize();

        var e = Assert.Throws<ArgumentException>(() => AdjustApi.TrackPurchaseEvent("buy123", revenue, "txn-1", "USD"));
        Assert.Equal("revenue", e.ParamName);
        Assert.Empty(Attribution.Tracked);
    }

    [Fact]
    public void AReplacedClient_IsRefusedClearly_UntilInitializeStartsIt()
    {
        new AdjustApi().Initialize();
        HostServices.Reset();
        DesktopPlatform.Install(Settings());
        // The new client shares the journal but keeps its own list of tracked events, which shows
        // which of the two received an event.
        var next = new ScriptedAttributionClient(Journal);
        HostServices.Attribution = next;

        // The new client is current but was never started. The call throws instead of falling back
        // to the old client, whose list stays empty.
        var e = Assert.Throws<InvalidOperationException>(() => AdjustApi.TrackRichEvent("lvl456", null));
        Assert.Contains("changed after AdjustApi.Initialize", e.Message);
        Assert.Empty(Attribution.Tracked);

        new AdjustApi().Initialize();
        AdjustApi.TrackRichEvent("lvl456", null);
        Assert.Equal("lvl456", Assert.Single(next.Tracked).Token);
        Assert.Empty(Attribution.Tracked);
    }

    [Fact]
    public void ReconfiguringOnceServicesAreInUse_IsRefused_AndTheStartedClientStaysCurrent()
    {
        new AdjustApi().Initialize();

        // Without a reset, the install throws and changes nothing: the event tracked next still
        // reaches the client started above.
        var e = Assert.Throws<InvalidOperationException>(() => DesktopPlatform.Install(Settings()));
        Assert.Contains("HostServices.Configure came after the services were in use", e.Message);
        AdjustApi.TrackRichEvent("lvl456", null);
        Assert.Single(Attribution.Tracked);
    }
}
