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
    /// <summary>How much the client logs; default <see cref="AttributionLogLevel.Info"/>.</summary>
    void SetLogLevel(AttributionLogLevel level);

    /// <summary>Asks the client to send events also while the game is in the background.</summary>
    void SetSendInBackground(bool enabled);

    /// <summary>Asks the client to gather events and send them in batches.</summary>
    void SetEventBufferingEnabled(bool enabled);

    /// <summary>Asks the client to open a deferred deep link as soon as it arrives.</summary>
    void SetLaunchDeferredDeeplink(bool enabled);

    /// <summary>The deferred deep link goes to <paramref name="callback"/> through the scene object <paramref name="receiverName"/>.</summary>
    void SetDeferredDeeplinkDelegate(Action<string?> callback, string receiverName);
}

/// <summary>One event to track, made by <see cref="IAttributionClient.CreateEvent"/>.</summary>
public interface IAttributionEvent
{
    /// <summary>Attaches a revenue of <paramref name="amount"/> in <paramref name="currency"/>; throws <see cref="ArgumentException"/> for an amount that is not finite or is beyond any real purchase.</summary>
    void SetRevenue(double amount, string currency);

    /// <summary>Attaches the store's id of the purchase the event reports.</summary>
    void SetTransactionId(string transactionId);

    /// <summary>Adds a parameter sent with this event only; a key given twice keeps the last value.</summary>
    void AddCallbackParameter(string key, string value);
}
