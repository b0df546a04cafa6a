namespace BattleCore.Engine.Services.Attribution;

/// <summary>
/// The attribution client where the host has installed none: it starts, reports no device id and keeps no
/// event, saying so once per event in the log. Main thread.
/// </summary>
public sealed class OfflineAttributionClient : IAttributionClient
{
    private readonly Dictionary<string, string> _sessionParameters = new();

    /// <summary>The configuration of <see cref="Start"/>; null before it.</summary>
    public AttributionConfig? Config { get; private set; }

    public IReadOnlyDictionary<string, string> SessionParameters => _sessionParameters;

    /// <inheritdoc/>
    public IAttributionConfig CreateConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel) =>
        new AttributionConfig(appToken, environment, allowSuppressLogLevel);

    /// <inheritdoc/>
    public void Start(IAttributionConfig config) =>
        Config = config as AttributionConfig ?? throw new ArgumentException("The configuration was not made by this client.", nameof(config));

    /// <inheritdoc/>
    public string? GetAdid() => null;

    /// <inheritdoc/>
    public void AppWillOpenUrl(string url) => ArgumentNullException.ThrowIfNull(url);

    /// <inheritdoc/>
    public IAttributionEvent CreateEvent(string eventToken) => new AttributionEvent(eventToken);

    /// <inheritdoc/>
    public void TrackEvent(IAttributionEvent attributionEvent)
    {
        if (attributionEvent is not AttributionEvent e)
        {
            throw new ArgumentException("The event was not made by this client.", nameof(attributionEvent));
        }

        Log.Info($"Attribution event {e.EventToken} dropped: no attribution client is installed");
    }

    /// <inheritdoc/>
    public void AddSessionCallbackParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _sessionParameters[key] = value ?? throw new ArgumentNullException(nameof(value));
    }
}
