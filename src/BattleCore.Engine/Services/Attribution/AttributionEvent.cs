namespace BattleCore.Engine.Services.Attribution;

/// <summary>An event as an attribution client keeps it: the token and the values the game set.</summary>
public sealed class AttributionEvent : IAttributionEvent
{
    private readonly Dictionary<string, string> _callbackParameters = new();

    /// <summary>An event of the service's token <paramref name="eventToken"/>; throws on null.</summary>
    public AttributionEvent(string eventToken) => EventToken = eventToken ?? throw new ArgumentNullException(nameof(eventToken));

    public string EventToken { get; }

    /// <summary>Set by <see cref="SetRevenue"/>; null when the event carries none.</summary>
    public double? Revenue { get; private set; }

    /// <summary>Currency of <see cref="Revenue"/>; null when the event carries none.</summary>
    public string? Currency { get; private set; }

    /// <summary>Set by <see cref="SetTransactionId"/>; null when none was set.</summary>
    public string? TransactionId { get; private set; }

    /// <summary>Parameters of this event only, by key.</summary>
    public IReadOnlyDictionary<string, string> CallbackParameters => _callbackParameters;

    /// <summary>Refuses an amount that is not finite or is beyond <see cref="PurchaseAmount.Limit"/>, so none reaches a client.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = PurchaseAmount.Check(amount, nameof(amount));
        Currency = currency ?? throw new ArgumentNullException(nameof(currency));
    }

    public void SetTransactionId(string transactionId) => TransactionId = transactionId;

    /// <summary>Adds a parameter of this event only; a null value is kept as "" and a key given twice keeps the last value.</summary>
    public void AddCallbackParameter(string key, string value) => _callbackParameters[key] = value ?? "";
}
