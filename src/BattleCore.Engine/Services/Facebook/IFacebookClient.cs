namespace BattleCore.Engine.Services.Facebook;

/// <summary>
/// The Facebook client library as the game uses it. Callbacks arrive on the main thread; calls are made
/// on the main thread.
/// </summary>
public interface IFacebookClient
{
    /// <summary>True once <see cref="Init"/> completed; the other calls need it.</summary>
    bool IsInitialized { get; }

    bool IsLoggedIn { get; }

    /// <summary>The token of the logged-in player; null when nobody is logged in.</summary>
    FacebookAccessToken? CurrentAccessToken { get; }

    /// <summary>Starts the client; <paramref name="onInitComplete"/> runs when it is ready (or has given up), <paramref name="onHideGame"/> when the game must pause for the client's screens.</summary>
    void Init(Action onInitComplete, HideGameDelegate onHideGame);

    /// <summary>Reports an app launch to the service.</summary>
    void ActivateApp();

    /// <summary>Asks the player to log in granting <paramref name="permissions"/>; the result says whether it was cancelled or failed.</summary>
    void LogInWithReadPermissions(IEnumerable<string> permissions, Action<ILoginResult> callback);

    /// <summary>Forgets the logged-in player's token.</summary>
    void LogOut();

    /// <summary>Sends a Graph request; <paramref name="callback"/> receives the answer or its error.</summary>
    void API(string query, GraphMethod method, Action<IGraphResult> callback, IDictionary<string, string> formData);

    /// <summary>Reports a purchase of <paramref name="amount"/> in <paramref name="currency"/>; throws <see cref="ArgumentException"/> for an amount that is not finite or is beyond any real purchase.</summary>
    void LogPurchase(float amount, string currency, IDictionary<string, object>? parameters);

    /// <summary>Reports a purchase of <paramref name="amount"/> in <paramref name="currency"/>; throws <see cref="ArgumentException"/> for an amount beyond any real purchase.</summary>
    void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters);

    /// <summary>The link the game was opened with; the callback receives null when there is no result.</summary>
    void GetAppLink(Action<IAppLinkResult?> callback);

    /// <summary>The deferred link of the install; the callback receives null when there is no result.</summary>
    void FetchDeferredAppLinkData(Action<IAppLinkResult?> callback);
}
