namespace BattleCore.Engine.Services.Attribution;

/// <summary>The attribution client library as the game uses it. Main thread.</summary>
public interface IAttributionClient
{
    IAttributionConfig CreateConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel);

    void Start(IAttributionConfig config);

    /// <summary>The service's id of this device; null before the client has started.</summary>
    string? GetAdid();

    void AppWillOpenUrl(string url);

    IAttributionEvent CreateEvent(string eventToken);

    void TrackEvent(IAttributionEvent attributionEvent);

    void AddSessionCallbackParameter(string key, string value);
}
