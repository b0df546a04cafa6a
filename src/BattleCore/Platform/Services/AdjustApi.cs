using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;

namespace Orvel;

/// <summary>
/// Attribution tracking: starts the attribution client with the game's fixed configuration, keeps the
/// deferred deep link of a fresh install, tracks purchases and other events and adds session parameters.
/// The static operations rely on <see cref="Initialize"/> having started the client. Main thread.
/// <para>
/// Every call reads the client of <see cref="HostServices"/> afresh and refuses, with an error that says
/// so, when it is no longer the one <see cref="Initialize"/> started (the host's services were reset or
/// replaced): tracking never goes to a closed client nor to one that was never started.
/// </para>
/// </summary>
public class AdjustApi
{
    /// <summary>Session callback parameter carrying the analytics distinct id.</summary>
    public const string KEY_DISTINCT_ID = "ta_distinct_id";

    /// <summary>Session callback parameter carrying the analytics account id.</summary>
    public const string KEY_ACCOUNT_ID = "ta_account_id";

    /// <summary>Scene object through which the client delivers the deferred deep link.</summary>
    internal const string ReceiverName = "Adjust";

    private static IAttributionClient? _started;

    private string? _deeplinkURL;

    private static IAttributionClient Client
    {
        get
        {
            var started = Volatile.Read(ref _started) ?? throw new InvalidOperationException("AdjustApi.Initialize must run before attribution is tracked.");
            var current = HostServices.Attribution;
            if (!ReferenceEquals(current, started))
            {
                throw new InvalidOperationException(
                    "The attribution client changed after AdjustApi.Initialize (the host's services were reset or given another client): run AdjustApi.Initialize again to start the new one.");
            }

            return current;
        }
    }

    /// <summary>Configures and starts the host's current attribution client; throws when the app token setting is missing or malformed.</summary>
    public void Initialize()
    {
        var appToken = HostServices.Settings.Attribution.AppToken;
        if (appToken == null)
        {
            throw new InvalidOperationException("AttributionSettings.AppToken is not set: give the game's app token (12 lower-case letters and digits) in the host's service settings.");
        }

        if (!AttributionSettings.IsValidAppToken(appToken))
        {
            // The setting is named, its value is not: it identifies the game's account.
            throw new InvalidOperationException("AttributionSettings.AppToken must be exactly 12 lower-case letters and digits.");
        }

        var client = HostServices.Attribution;
        var config = client.CreateConfig(appToken, AttributionEnvironment.Production, false);
        config.SetLogLevel(AttributionLogLevel.Info);
        config.SetSendInBackground(true);
        config.SetEventBufferingEnabled(true);
        config.SetLaunchDeferredDeeplink(true);
        config.SetDeferredDeeplinkDelegate(DeferredDeeplinkCallback, ReceiverName);
        // Set first: a client may deliver the deep link while it starts.
        Volatile.Write(ref _started, client);
        client.Start(config);
    }

    /// <summary>The attribution service's id of this device, as the client reports it.</summary>
    public static string GetAdid() => Client.GetAdid() ?? "";

    /// <summary>The last non-empty deferred deep link, or "".</summary>
    public string GetDeeplingUrl() => string.IsNullOrEmpty(_deeplinkURL) ? "" : _deeplinkURL;

    /// <summary>Tracks a purchase; a revenue that is not finite or is beyond <see cref="PurchaseAmount.Limit"/> is refused here, before any client sees it.</summary>
    public static void TrackPurchaseEvent(string eventToken, double revenue, string transactionID, string currency)
    {
        PurchaseAmount.Check(revenue, nameof(revenue));
        var client = Client;
        var attributionEvent = client.CreateEvent(eventToken);
        attributionEvent.SetRevenue(revenue, currency);
        attributionEvent.SetTransactionId(transactionID);
        client.TrackEvent(attributionEvent);
    }

    /// <summary>Tracks an event with the token; the pairs travel with it as callback parameters.</summary>
    public static void TrackRichEvent(string eventToken, Dictionary<string, string>? evDictionary)
    {
        var client = Client;
        var attributionEvent = client.CreateEvent(eventToken);
        if (evDictionary != null)
        {
            foreach (var (key, value) in evDictionary)
            {
                attributionEvent.AddCallbackParameter(key, value);
            }
        }

        client.TrackEvent(attributionEvent);
    }

    /// <summary>Adds a parameter that the attribution client sends with every later event of the session.</summary>
    public static void AddSessionCallbackParameter(string key, string value) => Client.AddSessionCallbackParameter(key, value);

    private void DeferredDeeplinkCallback(string? deeplinkURL)
    {
        Log.Info("Deeplink URL: " + deeplinkURL);
        if (string.IsNullOrEmpty(deeplinkURL))
        {
            return;
        }

        _deeplinkURL = deeplinkURL;
        Client.AppWillOpenUrl(deeplinkURL);
    }
}
