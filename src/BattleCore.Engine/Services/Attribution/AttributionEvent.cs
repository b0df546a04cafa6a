namespace BattleCore.Engine.Services.Attribution;

/// <summary>An event as an attribution client keeps it: the token and the values the game set.</summary>
public sealed class AttributionEvent : IAttributionEvent
{
    private readonly Dictionary<string, string> _callbackParameters = new();

    public AttributionEvent(string eventToken) => EventToken = eventToken ?? throw new ArgumentNullException(nameof(eventToken));

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; private set; }

    public IReadOnlyDictionary<string, string> CallbackParameters => _callbackParameters;

    /// <summary>Refuses an amount that is not finite or is beyond <see cref="PurchaseAmount.Limit"/>, so none reaches a client.</summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = PurchaseAmount.Check(amount, nameof(amount));
        Currency = currency ?? throw new ArgumentNullException(nameof(currency));
    }

    public void SetTransactionId(string transactionId) => TransactionId = transactionId;

    public void AddCallbackParameter(string key, string value) => _callbackParameters[key] = value ?? "";
}
