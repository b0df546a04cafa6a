namespace BattleCore.Engine.Services.Facebook;

/// <summary>
/// The Facebook client library as the game uses it. Callbacks arrive on the main thread; calls are made
/// on the main thread.
/// </summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The token of the logged-in player; null when nobody is logged in.</summary>
    FacebookAccessToken? CurrentAccessToken { get; }

    void Init(Action onInitComplete, HideGameDelegate onHideGame);

    void ActivateApp();

    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<ILoginResult> callback);

    void LogOut();

    void API(string query, GraphMethod method, Action<IGraphResult> callback, IDictionary<string, string> formData);

    void LogPurchase(float amount, string currency, IDictionary<string, object>? parameters);

    void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters);

    /// <summary>The link the game was opened with; the callback receives null when there is no result.</summary>
    void GetAppLink(Action<IAppLinkResult?> callback);

    /// <summary>The deferred link of the install; the callback receives null when there is no result.</summary>
    void FetchDeferredAppLinkData(Action<IAppLinkResult?> callback);
}
