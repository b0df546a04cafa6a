namespace BattleCore.Engine.Services.Attribution;

/// <summary>A start configuration as an attribution client keeps it: the values the game set, readable back.</summary>
public sealed class AttributionConfig : IAttributionConfig
{
    /// <summary>A configuration for the app of <paramref name="appToken"/>; throws on a null token.</summary>
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? throw new ArgumentNullException(nameof(appToken));
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    /// <summary>The service's token of the app.</summary>
    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    /// <summary>Whether <see cref="AttributionLogLevel.Suppress"/> may be set.</summary>
    public bool AllowSuppressLogLevel { get; }

    /// <summary>Set by <see cref="SetLogLevel"/>; default <see cref="AttributionLogLevel.Info"/>.</summary>
    public AttributionLogLevel LogLevel { get; private set; } = AttributionLogLevel.Info;

    public bool SendInBackground { get; private set; }

    public bool EventBuffering { get; private set; }

    public bool LaunchDeferredDeeplink { get; private set; }

    public Action<string?>? DeferredDeeplinkCallback { get; private set; }

    /// <summary>Name of the scene object the deferred deep link is delivered through; null when none was set.</summary>
    public string? DeferredDeeplinkReceiver { get; private set; }

    /// <inheritdoc/>
    public void SetLogLevel(AttributionLogLevel level) => LogLevel = level;

    /// <inheritdoc/>
    public void SetSendInBackground(bool enabled) => SendInBackground = enabled;

    /// <inheritdoc/>
    public void SetEventBufferingEnabled(bool enabled) => EventBuffering = enabled;

    /// <inheritdoc/>
    public void SetLaunchDeferredDeeplink(bool enabled) => LaunchDeferredDeeplink = enabled;

    /// <inheritdoc/>
    public void SetDeferredDeeplinkDelegate(Action<string?> callback, string receiverName)
    {
        DeferredDeeplinkCallback = callback;
        DeferredDeeplinkReceiver = receiverName;
    }
}
