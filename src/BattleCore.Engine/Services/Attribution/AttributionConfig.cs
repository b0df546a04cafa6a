namespace BattleCore.Engine.Services.Attribution;

/// <summary>A start configuration as an attribution client keeps it: the values the game set, readable back.</summary>
public sealed class AttributionConfig : IAttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken ?? throw new ArgumentNullException(nameof(appToken));
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public AttributionLogLevel LogLevel { get; private set; } = AttributionLogLevel.Info;

    public bool SendInBackground { get; private set; }

    public bool EventBuffering { get; private set; }

    public bool LaunchDeferredDeeplink { get; private set; }

    public Action<string?>? DeferredDeeplinkCallback { get; private set; }

    public string? DeferredDeeplinkReceiver { get; private set; }

    public void SetLogLevel(AttributionLogLevel level) => LogLevel = level;

    public void SetSendInBackground(bool enabled) => SendInBackground = enabled;

    public void SetEventBufferingEnabled(bool enabled) => EventBuffering = enabled;

    public void SetLaunchDeferredDeeplink(bool enabled) => LaunchDeferredDeeplink = enabled;

    public void SetDeferredDeeplinkDelegate(Action<string?> callback, string receiverName)
    {
        DeferredDeeplinkCallback = callback;
        DeferredDeeplinkReceiver = receiverName;
    }
}
