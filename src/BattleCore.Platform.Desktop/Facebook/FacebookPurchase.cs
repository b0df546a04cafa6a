namespace BattleCore.Platform.Desktop.Facebook;

/// <summary>A purchase reported to the desktop Facebook client.</summary>
public sealed record FacebookPurchase(decimal Amount, string Currency, IReadOnlyDictionary<string, object> Parameters);
