namespace BattleCore.Engine.Services.Attribution;

/// <summary>The attribution client library as the game uses it. Main thread.</summary>
public interface IAttributionClient
{
    /// <summary>A configuration for <see cref="Start"/>, for the app of <paramref name="appToken"/>.</summary>
    IAttributionConfig CreateConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel);

    void Start(IAttributionConfig config);

    /// <summary>The service's id of this device; null before the client has started.</summary>
    string? GetAdid();

    /// <summary>Reports that the game was opened through <paramref name="url"/> (a deep link).</summary>
    void AppWillOpenUrl(string url);

    /// <summary>A new event of the service's token <paramref name="eventToken"/>, to fill and pass to <see cref="TrackEvent"/>.</summary>
    IAttributionEvent CreateEvent(string eventToken);

    /// <summary>Sends the event, with the session parameters added so far.</summary>
    void TrackEvent(IAttributionEvent attributionEvent);

    /// <summary>Adds a parameter sent with every later event of the session.</summary>
    void AddSessionCallbackParameter(string key, string value);
}
