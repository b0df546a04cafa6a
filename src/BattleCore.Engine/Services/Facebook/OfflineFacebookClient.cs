namespace BattleCore.Engine.Services.Facebook;

/// <summary>
/// The Facebook client where the host has installed none: it never becomes initialised, so the service
/// reports a failed start and its guarded calls do nothing; a login is cancelled, a Graph request answers
/// an error, app links have no result. Main thread.
/// </summary>
public sealed class OfflineFacebookClient : IFacebookClient
{
    private const string NoClient = "No Facebook client is installed.";

    /// <inheritdoc/>
    public bool IsInitialized => false;

    /// <inheritdoc/>
    public bool IsLoggedIn => false;

    /// <inheritdoc/>
    public FacebookAccessToken? CurrentAccessToken => null;

    /// <inheritdoc/>
    public void Init(Action onInitComplete, HideGameDelegate onHideGame) => onInitComplete?.Invoke();

    /// <inheritdoc/>
    public void ActivateApp()
    {
    }

    /// <inheritdoc/>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<ILoginResult> callback) =>
        callback?.Invoke(new Answer("{\"cancelled\":true}", null));

    /// <inheritdoc/>
    public void LogOut()
    {
    }

    /// <inheritdoc/>
    public void API(string query, GraphMethod method, Action<IGraphResult> callback, IDictionary<string, string> formData) =>
        callback?.Invoke(new Answer("", NoClient));

    /// <inheritdoc/>
    public void LogPurchase(float amount, string currency, IDictionary<string, object>? parameters) =>
        PurchaseAmount.Check(amount, nameof(amount));

    /// <inheritdoc/>
    public void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters) =>
        PurchaseAmount.Check(amount, nameof(amount));

    /// <inheritdoc/>
    public void GetAppLink(Action<IAppLinkResult?> callback) => callback?.Invoke(null);

    /// <inheritdoc/>
    public void FetchDeferredAppLinkData(Action<IAppLinkResult?> callback) => callback?.Invoke(null);

    private sealed record Answer(string RawResult, string? Error) : ILoginResult, IGraphResult
    {
        public FacebookAccessToken? AccessToken => null;

        public override string ToString() => Error ?? RawResult;
    }
}
