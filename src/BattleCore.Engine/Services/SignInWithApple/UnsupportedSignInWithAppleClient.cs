namespace BattleCore.Engine.Services.SignInWithApple;

/// <summary>Where the host has no Sign in with Apple (a desktop among them): the platform is unsupported and no manager can be made.</summary>
public sealed class UnsupportedSignInWithAppleClient : ISignInWithAppleClient
{
    /// <inheritdoc/>
    public bool IsCurrentPlatformSupported => false;

    /// <inheritdoc/>
    public IPayloadDeserializer CreatePayloadDeserializer() =>
        throw new PlatformNotSupportedException("Sign in with Apple is not supported on this platform.");

    /// <inheritdoc/>
    public IAppleAuthManager CreateManager(IPayloadDeserializer deserializer) =>
        throw new PlatformNotSupportedException("Sign in with Apple is not supported on this platform.");
}
