namespace BattleCore.Engine.Services.Attribution;

/// <summary>An event made by <see cref="DesktopAttributionClient"/>.</summary>
public sealed class DesktopAttributionEvent : IAttributionEvent
{
    private readonly Dictionary<string, string> _callbackParameters = new();

    internal DesktopAttributionEvent(string eventToken) => EventToken = eventToken ?? throw new ArgumentNullException(nameof(eventToken));

    public string EventToken { get; }

    public double? Revenue { get; private set; }

    public string? Currency { get; private set; }

    public string? TransactionId { get; private set; }

    public IReadOnlyDictionary<string, string> CallbackParameters => _callbackParameters;

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public void SetTransactionId(string transactionId) => TransactionId = transactionId;

    public void AddCallbackParameter(string key, string value) => _callbackParameters[key] = value ?? "";
}
