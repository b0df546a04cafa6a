using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Tests.Fixtures;
using Orvel;

namespace BattleCore.Tests.Platform.Services;

public sealed class AdjustApiTests : PlatformScope
{
    [Fact]
    public void Initialize_StartsTheClientWithTheFixedConfiguration()
    {
        new AdjustApi().Initialize();

        Assert.Equal(
        [
            "adjust.CreateConfig battlecore00 Production False",
            "adjust.SetLogLevel Info",
            "adjust.SetSendInBackground True",
            "adjust.SetEventBufferingEnabled True",
            "adjust.SetLaunchDeferredDeeplink True",
            "adjust.SetDeferredDeeplinkDelegate Adjust",
            "adjust.Start",
        ], Journal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("ABCDEF123456")]
    [InlineData("abcdef12345-")]
    [InlineData("abcdef1234567")]
    public void MalformedAppToken_IsRefusedAtInitialize_NamingTheSettingNotTheValue(string token)
    {
        Restart();
        HostServices.Configure(new ServiceSettings { DataFolder = Temp.Path, Attribution = new AttributionSettings { AppToken = token } });
        HostServices.Attribution = Attribution;

        var e = Assert.Throws<InvalidOperationException>(() => new AdjustApi().Initialize());
        Assert.Contains("AttributionSettings.AppToken", e.Message);
        if (token.Length > 0)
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
        Assert.Equal(["adjust.AddSessionCallbackParameter ta_distinct_id=d-1", "adjust.AddSessionCallbackParameter ta_account_id=a-1"], Journal[^2..]);
        Assert.Equal("adid-1", AdjustApi.GetAdid());
    }
}
