namespace BattleCore.Engine.Services.Attribution;

/// <summary>Which of the attribution service's environments events go to; test builds use the sandbox.</summary>
public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>How much the attribution client logs, from everything to nothing.</summary>
public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}

/// <summary>The start configuration of the attribution client, made by <see cref="IAttributionClient.CreateConfig"/>.</summary>
public interface IAttributionConfig
{
    void SetLogLevel(AttributionLogLevel level);

    void SetSendInBackground(bool enabled);

    void SetEventBufferingEnabled(bool enabled);

    void SetLaunchDeferredDeeplink(bool enabled);

    /// <summary>The deferred deep link goes to <paramref name="callback"/> through the scene object <paramref name="receiverName"/>.</summary>
    void SetDeferredDeeplinkDelegate(Action<string?> callback, string receiverName);
}

/// <summary>One event to track, made by <see cref="IAttributionClient.CreateEvent"/>.</summary>
public interface IAttributionEvent
{
    void SetRevenue(double amount, string currency);

    void SetTransactionId(string transactionId);

    void AddCallbackParameter(string key, string value);
}
