namespace BattleCore.Engine.Services.SignInWithApple;

/// <summary>The Sign in with Apple client library: the platform test and the creation of its manager.</summary>
public interface ISignInWithAppleClient
{
    /// <summary>Whether Sign in with Apple works on this platform; the manager's calls fail where it does not.</summary>
    bool IsCurrentPlatformSupported { get; }

    /// <summary>The reader of the service's answers, to pass to <see cref="CreateManager"/>.</summary>
    IPayloadDeserializer CreatePayloadDeserializer();

    /// <summary>A new manager reading answers with <paramref name="deserializer"/>.</summary>
    IAppleAuthManager CreateManager(IPayloadDeserializer deserializer);
}
