using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.Attribution;
using BattleCore.Platform.Desktop.Preferences;

namespace BattleCore.Platform.Desktop.Attribution;

/// <summary>
/// The attribution client of a desktop: keeps the start configuration and the session parameters, and
/// writes every tracked event to the outbox of the data file before returning (at most
/// <see cref="AttributionSettings.MaxPendingEvents"/> wait; the oldest go first). With an endpoint set, a
/// background sender posts the outbox there; without one the events wait in the file. A desktop gets no
/// deferred deep links. Main thread.
/// </summary>
public sealed class DesktopAttributionClient : IAttributionClient, IDisposable
{
    private readonly AttributionSettings _settings;
    private readonly SqliteDataFile _file;
    private readonly Func<string> _deviceId;
    private readonly Dictionary<string, string> _sessionParameters = new();
    private readonly List<string> _openedUrls = new();
    private AttributionOutbox? _outbox;
    private AttributionSender? _sender;
    private string? _adid;

    /// <summary>Checks <paramref name="settings"/> (throws <see cref="ArgumentException"/> naming the bad field); nothing is opened before <see cref="Start"/>.</summary>
    public DesktopAttributionClient(AttributionSettings settings, SqliteDataFile file, Func<string> deviceId)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _file = file ?? throw new ArgumentNullException(nameof(file));
        _deviceId = deviceId ?? throw new ArgumentNullException(nameof(deviceId));
        if (settings.Endpoint is { } e && (!e.IsAbsoluteUri || (e.Scheme != Uri.UriSchemeHttp && e.Scheme != Uri.UriSchemeHttps)))
        {
            throw new ArgumentException($"AttributionSettings.Endpoint '{e}' is not an absolute http or https address.", nameof(settings));
        }

        if (settings.MaxPendingEvents < 1 || settings.MaxResponseBytes < 0 || settings.MaxRedirects < 0 || settings.RequestTimeout <= TimeSpan.Zero
            || settings.InitialBackoff < TimeSpan.Zero || settings.MaxBackoff < settings.InitialBackoff)
        {
            throw new ArgumentException(
                "AttributionSettings: MaxPendingEvents and RequestTimeout must be positive, MaxResponseBytes and MaxRedirects not negative, and MaxBackoff at least InitialBackoff.",
                nameof(settings));
        }
    }

    /// <summary>The configuration of <see cref="Start"/>; null before it.</summary>
    public AttributionConfig? Config { get; private set; }

    /// <summary>Parameters added to every event of this session, by key.</summary>
    public IReadOnlyDictionary<string, string> SessionParameters => _sessionParameters;

    /// <summary>Deep links the game was opened through, in order.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Events waiting in the outbox; 0 before <see cref="Start"/>.</summary>
    public int PendingEvents => _outbox?.Count ?? 0;

    /// <summary>Events the sender has delivered in this run.</summary>
    public int DeliveredEvents => _sender?.Delivered ?? 0;

    /// <summary>Posts that failed in this run; each kept its event.</summary>
    public int FailedPosts => _sender?.Failed ?? 0;

    /// <inheritdoc/>
    public IAttributionConfig CreateConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel) =>
        new AttributionConfig(appToken, environment, allowSuppressLogLevel);

    /// <inheritdoc/>
    public void Start(IAttributionConfig config)
    {
        if (config is not AttributionConfig desktop)
        {
            throw new ArgumentException("The configuration was not made by this client.", nameof(config));
        }

        if (Config != null)
        {
            Log.Warning("Attribution client already started; the new configuration is ignored.");
            return;
        }

        Config = desktop;
        _outbox = new AttributionOutbox(_file);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("attribution\n" + _deviceId()));
        _adid = Convert.ToHexStringLower(hash.AsSpan(0, 16));
        if (_settings.Endpoint is { } endpoint)
        {
            _sender = new AttributionSender(_settings, endpoint, _outbox);
        }
    }

    /// <inheritdoc/>
    public string? GetAdid() => _adid;

    /// <inheritdoc/>
    public void AppWillOpenUrl(string url) => _openedUrls.Add(url ?? throw new ArgumentNullException(nameof(url)));

    /// <inheritdoc/>
    public IAttributionEvent CreateEvent(string eventToken) => new AttributionEvent(eventToken);

    /// <inheritdoc/>
    public void TrackEvent(IAttributionEvent attributionEvent)
    {
        if (attributionEvent is not AttributionEvent e)
        {
            throw new ArgumentException("The event was not made by this client.", nameof(attributionEvent));
        }

        if (_outbox == null || Config == null)
        {
            throw new InvalidOperationException("The attribution client must be started before it tracks events.");
        }

        var dropped = _outbox.Add(Payload(e, Config).ToJsonString(), _settings.MaxPendingEvents);
        _sender?.Notify();
        Log.Info(_sender == null ? $"Attribution event {e.EventToken} stored; no endpoint is set" : $"Attribution event {e.EventToken} stored for sending");
        if (dropped > 0)
        {
            Log.Warning($"Attribution outbox is at its limit of {_settings.MaxPendingEvents} events: the {dropped} oldest were dropped unsent.");
        }
    }

    /// <inheritdoc/>
    public void AddSessionCallbackParameter(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _sessionParameters[key] = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Stops the sender, then closes the outbox; waiting events stay in the file for the next run.</summary>
    public void Dispose()
    {
        // The sender stops before the outbox it reads is closed.
        _sender?.Dispose();
        _sender = null;
        _outbox?.Dispose();
        _outbox = null;
    }

    private JsonObject Payload(AttributionEvent e, AttributionConfig config)
    {
        var payload = new JsonObject
        {
            // Lets the endpoint drop a repeat if the removal after a delivered post was lost.
            ["id"] = Guid.NewGuid().ToString("N"),
            ["app_token"] = config.AppToken,
            ["environment"] = config.Environment == AttributionEnvironment.Production ? "production" : "sandbox",
            ["adid"] = _adid,
            ["event_token"] = e.EventToken,
            ["created_at"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        };
        if (e.Revenue is { } revenue)
        {
            payload["revenue"] = revenue;
            payload["currency"] = e.Currency;
        }

        if (e.TransactionId != null)
        {
            payload["transaction_id"] = e.TransactionId;
        }

        payload["callback_params"] = Map(e.CallbackParameters);
        payload["session_params"] = Map(_sessionParameters);
        return payload;
    }

    private static JsonObject Map(IReadOnlyDictionary<string, string> pairs)
    {
        var map = new JsonObject();
        foreach (var (k, v) in pairs)
        {
            map[k] = v;
        }

        return map;
    }
}
