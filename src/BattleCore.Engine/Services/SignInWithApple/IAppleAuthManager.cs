namespace BattleCore.Engine.Services.SignInWithApple;

/// <summary>The authentication manager of the Sign in with Apple client; answers arrive during <see cref="Update"/>.</summary>
public interface IAppleAuthManager
{
    void SetCredentialsRevokedCallback(Action<string> callback);

    void GetCredentialState(string userId, Action<CredentialState> successCallback, Action<IAppleError> errorCallback);

    void QuickLogin(AppleAuthQuickLoginArgs args, Action<ICredential> successCallback, Action<IAppleError> errorCallback);

    void LoginWithAppleId(AppleAuthLoginArgs args, Action<ICredential> successCallback, Action<IAppleError> errorCallback);

    /// <summary>Delivers pending answers; main thread.</summary>
    void Update();
}
