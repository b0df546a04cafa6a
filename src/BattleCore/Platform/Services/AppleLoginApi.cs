using System.Globalization;
using System.Text;
using BattleCore.Engine.Services;
using BattleCore.Engine.Services.SignInWithApple;

namespace Orvel;

/// <summary>
/// Sign in with Apple: remembers the Apple user id of the last successful login, checks at start-up that
/// it is still valid, prefers a quick login while one is remembered, and hands the user id and identity
/// token of a login to the game. The token is handed on, never logged. Main thread.
/// </summary>
public class AppleLoginApi
{
    private const string AppleUserIdKey = "AppleUserId";

    private IAppleAuthManager? _appleAuthManager;

    /// <summary>Creates the authentication manager where the platform supports it and checks the remembered credential.</summary>
    public void Initialize()
    {
        var client = HostServices.SignInWithApple;
        if (client.IsCurrentPlatformSupported)
        {
            var deserializer = client.CreatePayloadDeserializer();
            _appleAuthManager = client.CreateManager(deserializer);
        }

        if (_appleAuthManager == null)
        {
            return;
        }

        _appleAuthManager.SetCredentialsRevokedCallback(_ => HostServices.Preferences.DeleteKey(AppleUserIdKey));
        var prefs = HostServices.Preferences;
        if (!prefs.HasKey(AppleUserIdKey))
        {
            return;
        }

        _appleAuthManager.GetCredentialState(
            prefs.GetString(AppleUserIdKey, ""),
            state =>
            {
                if (state is CredentialState.Revoked or CredentialState.NotFound)
                {
                    HostServices.Preferences.DeleteKey(AppleUserIdKey);
                }
            },
            error => Log.Warning("Error while trying to get credential state " + CodeName(error) + " " + error.Text));
    }

    /// <summary>Delivers the client's pending answers; the owner calls it regularly while the service is in use.</summary>
    public void Update() => _appleAuthManager?.Update();

    /// <summary>Whether Sign in with Apple works on this platform.</summary>
    public bool IsSupportedSIWA() => HostServices.SignInWithApple.IsCurrentPlatformSupported;

    /// <summary>
    /// A quick login while a user id is remembered, else a full login asking for full name and e-mail.
    /// <paramref name="successCallback"/> receives the user id and the identity token; either callback may be null.
    /// </summary>
    public void Login(Action<string, string>? successCallback, Action? errorCallback)
    {
        if (_appleAuthManager == null)
        {
            Log.Warning("Sign in with Apple is not available: there is no authentication manager (unsupported platform, or Initialize has not run)");
            errorCallback?.Invoke();
            return;
        }

        if (HostServices.Preferences.HasKey(AppleUserIdKey))
        {
            _appleAuthManager.QuickLogin(
                new AppleAuthQuickLoginArgs(),
                credential => OnLoggedIn(credential, successCallback, errorCallback),
                error => OnFailed("Quick Login Failed ", error, errorCallback));
        }
        else
        {
            _appleAuthManager.LoginWithAppleId(
                new AppleAuthLoginArgs(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail),
                credential => OnLoggedIn(credential, successCallback, errorCallback),
                error => OnFailed("Sign in with Apple failed ", error, errorCallback));
        }
    }

    /// <summary>The name of an authorization error code, or its decimal number when it has none.</summary>
    internal static string CodeName(IAppleError error) => error.AuthorizationErrorCode switch
    {
        1000 => "Unknown",
        1001 => "Canceled",
        1002 => "InvalidResponse",
        1003 => "NotHandled",
        1004 => "Failed",
        var other => other.ToString(CultureInfo.InvariantCulture),
    };

    private static void OnLoggedIn(ICredential credential, Action<string, string>? successCallback, Action? errorCallback)
    {
        // Only an Apple ID credential carries the identity token the game must hand to its server.
        if (credential is not IAppleIDCredential appleId)
        {
            Log.Warning("Sign in with Apple returned a credential that is not an Apple ID credential; the login is treated as failed");
            errorCallback?.Invoke();
            return;
        }

        HostServices.Preferences.SetString(AppleUserIdKey, appleId.User);
        var identityToken = appleId.IdentityToken is { } bytes ? Encoding.UTF8.GetString(bytes) : "";
        successCallback?.Invoke(appleId.User, identityToken);
    }

    private static void OnFailed(string prefix, IAppleError error, Action? errorCallback)
    {
        Log.Warning(prefix + CodeName(error) + " " + error.Text);
        errorCallback?.Invoke();
    }
}
