namespace BattleCore.Engine.Services.SignInWithApple;

/// <summary>The authentication manager of the Sign in with Apple client; answers arrive during <see cref="Update"/>.</summary>
public interface IAppleAuthManager
{
    /// <summary>Sets what runs, with a reason, when the player revokes the game's access.</summary>
    void SetCredentialsRevokedCallback(Action<string> callback);

    /// <summary>Asks whether <paramref name="userId"/>'s credential still holds; one of the callbacks runs during a later <see cref="Update"/>.</summary>
    void GetCredentialState(string userId, Action<CredentialState> successCallback, Action<IAppleError> errorCallback);

    /// <summary>Logs in with a credential the device already has, without a form; one of the callbacks runs during a later <see cref="Update"/>.</summary>
    void QuickLogin(AppleAuthQuickLoginArgs args, Action<ICredential> successCallback, Action<IAppleError> errorCallback);

    /// <summary>Logs in through the full form; one of the callbacks runs during a later <see cref="Update"/>.</summary>
    void LoginWithAppleId(AppleAuthLoginArgs args, Action<ICredential> successCallback, Action<IAppleError> errorCallback);

    /// <summary>Delivers pending answers; main thread.</summary>
    void Update();
}
