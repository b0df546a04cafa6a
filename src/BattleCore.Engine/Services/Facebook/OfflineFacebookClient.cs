namespace BattleCore.Engine.Services.Facebook;

/// <summary>
/// The Facebook client where the host has installed none: it never becomes initialised, so the service
/// reports a failed start and its guarded calls do nothing; a login is cancelled, a Graph request answers
/// an error, app links have no result. Main thread.
/// </summary>
public sealed class OfflineFacebookClient : IFacebookClient
{
    private const string NoClient = "No Facebook client is installed.";

    public bool IsInitialized => false;

    public bool IsLoggedIn => false;

    public FacebookAccessToken? CurrentAccessToken => null;

    public void Init(Action onInitComplete, HideGameDelegate onHideGame) => onInitComplete?.Invoke();

    public void ActivateApp()
    {
    }

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<ILoginResult> callback) =>
        callback?.Invoke(new Answer("{\"cancelled\":true}", null));

    public void LogOut()
    {
    }

    public void API(string query, GraphMethod method, Action<IGraphResult> callback, IDictionary<string, string> formData) =>
        callback?.Invoke(new Answer("", NoClient));

    public void LogPurchase(float amount, string currency, IDictionary<string, object>? parameters) =>
        PurchaseAmount.Check(amount, nameof(amount));

    public void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters) =>
        PurchaseAmount.Check(amount, nameof(amount));

    public void GetAppLink(Action<IAppLinkResult?> callback) => callback?.Invoke(null);

    public void FetchDeferredAppLinkData(Action<IAppLinkResult?> callback) => callback?.Invoke(null);

    private sealed record Answer(string RawResult, string? Error) : ILoginResult, IGraphResult
    {
        public FacebookAccessToken? AccessToken => null;

        public override string ToString() => Error ?? RawResult;
    }
}
