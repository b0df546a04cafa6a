/*
 * Stands in for the Facebook, Apple and attribution services, so tests run without a network or a
 * device. Calls are recorded as text or as typed values, and callbacks are stored in properties
 * instead of being run, except in Facebook's Init, which answers at once. A test lets the game
 * code make its request, then invokes the stored callback, or CompleteLogin for a Facebook login,
 * to play the service's answer. The Facebook and attribution clients write to a list handed in
 * from outside, so sharing one list shows the order of calls across both.
 */
using BattleCore.Engine.Services.Attribution;
using BattleCore.Engine.Services.Facebook;
using BattleCore.Engine.Services.SignInWithApple;

namespace BattleCore.Tests.Fixtures;

/// <summary>A Facebook client that records every call into <see cref="Journal"/> and answers when the test says.</summary>
public sealed class ScriptedFacebookClient(List<string> journal) : IFacebookClient
{
    public List<string> Journal { get; } = journal;

    /// <summary>
    /// Becomes the value of IsInitialized when Init runs; the completion callback is run for either
    /// value.
    /// </summary>
    public bool InitSucceeds { get; set; } = true;

    public bool IsInitialized { get; set; }

    /// <summary>
    /// Derived from the token, so the two cannot disagree; setting CurrentAccessToken is enough to
    /// start a test logged in.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken != null;

    public FacebookAccessToken? CurrentAccessToken { get; set; }

    public HideGameDelegate? Hide { get; private set; }

    public IReadOnlyList<string>? RequestedPermissions { get; private set; }

    /// <summary>
    /// Stays set after CompleteLogin has run it; the next login request replaces it.
    /// </summary>
    public Action<ILoginResult>? PendingLogin { get; private set; }

    public Action<IGraphResult>? PendingGraph { get; private set; }

    /// <summary>
    /// Shared by GetAppLink and FetchDeferredAppLinkData, so the later request replaces the
    /// callback of the earlier one; the Journal tells which was made.
    /// </summary>
    public Action<IAppLinkResult?>? PendingLink { get; private set; }

    /// <summary>
    /// The amount is boxed as it came, so a test can tell which LogPurchase overload was called: a
    /// boxed 5f does not equal a boxed 5m.
    /// </summary>
    public List<(object Amount, string Currency)> Purchases { get; } = new();

    public void Init(Action onInitComplete, HideGameDelegate onHideGame)
    {
        Journal.Add("facebook.Init");
        Hide = onHideGame;
        // Set before the callback, which runs inside this call and may already read IsInitialized.
        IsInitialized = InitSucceeds;
        onInitComplete();
    }

    public void ActivateApp() => Journal.Add("facebook.ActivateApp");

    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<ILoginResult> callback)
    {
        Journal.Add("facebook.Login");
        // Copied at once, so a lazy sequence is evaluated here and later changes to the caller's
        // collection do not show.
        RequestedPermissions = permissions.ToList();
        PendingLogin = callback;
    }

    /// <summary>Ends the pending login: with a token the player is logged in, without one it was cancelled.</summary>
    public void CompleteLogin(FacebookAccessToken? token)
    {
        // The token is stored first, so the callback already sees the new login state. A login
        // must have been requested before, since PendingLogin is null until then.
        CurrentAccessToken = token;
        PendingLogin!(new Result(token == null ? "{\"cancelled\":true}" : "{\"logged_in\":true}", null, token));
    }

    public void LogOut()
    {
        Journal.Add("facebook.LogOut");
        CurrentAccessToken = null;
    }

    public void API(string query, GraphMethod method, Action<IGraphResult> callback, IDictionary<string, string> formData)
    {
        // Records only the number of form fields, not their contents; formData must not be null.
        Journal.Add($"facebook.API {query} {method} form={formData.Count}");
        PendingGraph = callback;
    }

    public void LogPurchase(float amount, string currency, IDictionary<string, object>? parameters) => Purchases.Add((amount, currency));

    public void LogPurchase(decimal amount, string currency, IDictionary<string, object>? parameters) => Purchases.Add((amount, currency));

    public void GetAppLink(Action<IAppLinkResult?> callback)
    {
        Journal.Add("facebook.GetAppLink");
        PendingLink = callback;
    }

    public void FetchDeferredAppLinkData(Action<IAppLinkResult?> callback)
    {
        Journal.Add("facebook.FetchDeferredAppLinkData");
        PendingLink = callback;
    }

    /// <summary>
    /// One record serves the login, graph and link callbacks: its positional properties supply the
    /// members of all three interfaces, and a test fills in those it needs.
    /// </summary>
    public sealed record Result(string RawResult, string? Error, FacebookAccessToken? AccessToken = null, string? Url = null)
        : ILoginResult, IGraphResult, IAppLinkResult;
}

/// <summary>A Sign in with Apple client whose manager records requests and answers when the test says.</summary>
public sealed class ScriptedAppleClient : ISignInWithAppleClient
{
    public bool IsCurrentPlatformSupported { get; set; } = true;

    /// <summary>
    /// The same manager is returned by each CreateManager call, so a test can hold it before the
    /// game code asks for it.
    /// </summary>
    public ScriptedAppleManager Manager { get; } = new();

    public IPayloadDeserializer CreatePayloadDeserializer() => new Deserializer();

    public IAppleAuthManager CreateManager(IPayloadDeserializer deserializer)
    {
        // Deserializer is private to this class, so this passes only if the caller hands on what
        // CreatePayloadDeserializer gave it.
        Assert.IsType<Deserializer>(deserializer);
        return Manager;
    }

    private sealed class Deserializer : IPayloadDeserializer;
}

/// <summary>
/// Notes the name of each call in Calls and keeps the latest arguments and callbacks; it runs none
/// of them itself, so the test decides between success and error.
/// </summary>
public sealed class ScriptedAppleManager : IAppleAuthManager
{
    public List<string> Calls { get; } = new();

    public Action<string>? Revoked { get; private set; }

    public AppleAuthLoginArgs? FullArgs { get; private set; }

    public AppleAuthQuickLoginArgs? QuickArgs { get; private set; }

    public string? StateUser { get; private set; }

    public Action<CredentialState>? StateOk { get; private set; }

    public Action<IAppleError>? StateError { get; private set; }

    /// <summary>
    /// Set by both QuickLogin and LoginWithAppleId, as is LoginError, so a second login replaces
    /// the callbacks of the first; Calls shows which kind came last.
    /// </summary>
    public Action<ICredential>? LoginOk { get; private set; }

    public Action<IAppleError>? LoginError { get; private set; }

    public void SetCredentialsRevokedCallback(Action<string> callback)
    {
        Calls.Add("SetCredentialsRevokedCallback");
        Revoked = callback;
    }

    public void GetCredentialState(string userId, Action<CredentialState> successCallback, Action<IAppleError> errorCallback)
    {
        Calls.Add("GetCredentialState");
        (StateUser, StateOk, StateError) = (userId, successCallback, errorCallback);
    }

    public void QuickLogin(AppleAuthQuickLoginArgs args, Action<ICredential> successCallback, Action<IAppleError> errorCallback)
    {
        Calls.Add("QuickLogin");
        (QuickArgs, LoginOk, LoginError) = (args, successCallback, errorCallback);
    }

    public void LoginWithAppleId(AppleAuthLoginArgs args, Action<ICredential> successCallback, Action<IAppleError> errorCallback)
    {
        Calls.Add("LoginWithAppleId");
        (FullArgs, LoginOk, LoginError) = (args, successCallback, errorCallback);
    }

    /// <summary>
    /// Adds an entry for each call, so Calls grows with every update the game makes and comparisons
    /// of the whole list must allow for that.
    /// </summary>
    public void Update() => Calls.Add("Update");
}

public sealed record AppleError(int AuthorizationErrorCode, string Text) : IAppleError;

public sealed record AppleIdCredential(string User, byte[]? IdentityToken) : IAppleIDCredential;

public sealed record PasswordCredential(string User) : ICredential;

/// <summary>An attribution client that writes every call, with its values, into <see cref="Journal"/>.</summary>
public sealed class ScriptedAttributionClient(List<string> journal) : IAttributionClient
{
    public List<string> Journal { get; } = journal;

    public Action<string?>? Deeplink { get; private set; }

    /// <summary>
    /// Events handed to TrackEvent, in order. They are kept here with their values and leave no
    /// line in the Journal.
    /// </summary>
    public List<Event> Tracked { get; } = new();

    public IAttributionConfig CreateConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        Journal.Add($"adjust.CreateConfig {appToken} {environment} {allowSuppressLogLevel}");
        // The configuration gets this client, so its setters write to the same Journal, between
        // CreateConfig and Start if called in that order.
        return new Config(this);
    }

    public void Start(IAttributionConfig config) => Journal.Add("adjust.Start");

    public string? GetAdid() => "adid-1";

    public void AppWillOpenUrl(string url) => Journal.Add("adjust.AppWillOpenUrl " + url);

    public IAttributionEvent CreateEvent(string eventToken) => new Event(eventToken);

    /// <summary>
    /// The cast accepts only events made by CreateEvent of this class; another implementation
    /// throws InvalidCastException.
    /// </summary>
    public void TrackEvent(IAttributionEvent attributionEvent) => Tracked.Add((Event)attributionEvent);

    public void AddSessionCallbackParameter(string key, string value) => Journal.Add($"adjust.AddSessionCallbackParameter {key}={value}");

    public sealed class Event(string token) : IAttributionEvent
    {
        public string Token { get; } = token;

        public List<string> Values { get; } = new();

        /// <summary>
        /// Formatted with the invariant culture, so 1.5 is written as "1.5" on a machine that uses
        /// a decimal comma too.
        /// </summary>
        public void SetRevenue(double amount, string currency) => Values.Add(FormattableString.Invariant($"revenue {amount} {currency}"));

        public void SetTransactionId(string transactionId) => Values.Add("transaction " + transactionId);

        public void AddCallbackParameter(string key, string value) => Values.Add($"callback {key}={value}");
    }

    private sealed class Config(ScriptedAttributionClient owner) : IAttributionConfig
    {
        public void SetLogLevel(AttributionLogLevel level) => owner.Journal.Add("adjust.SetLogLevel " + level);

        public void SetSendInBackground(bool enabled) => owner.Journal.Add("adjust.SetSendInBackground " + enabled);

        public void SetEventBufferingEnabled(bool enabled) => owner.Journal.Add("adjust.SetEventBufferingEnabled " + enabled);

        public void SetLaunchDeferredDeeplink(bool enabled) => owner.Journal.Add("adjust.SetLaunchDeferredDeeplink " + enabled);

        public void SetDeferredDeeplinkDelegate(Action<string?> callback, string receiverName)
        {
            owner.Journal.Add("adjust.SetDeferredDeeplinkDelegate " + receiverName);
            // Kept so that a test can play the arrival of a deferred deeplink by invoking
            // Deeplink.
            owner.Deeplink = callback;
        }
    }
}
