namespace BattleCore.Engine.Services.SignInWithApple;

/// <summary>The Sign in with Apple client library: the platform test and the creation of its manager.</summary>
public interface ISignInWithAppleClient
{
    bool IsCurrentPlatformSupported { get; }

    IPayloadDeserializer CreatePayloadDeserializer();

    IAppleAuthManager CreateManager(IPayloadDeserializer deserializer);
}
