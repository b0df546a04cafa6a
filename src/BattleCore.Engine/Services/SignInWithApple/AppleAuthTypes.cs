namespace BattleCore.Engine.Services.SignInWithApple;

/// <summary>State of a remembered credential as the client answers it.</summary>
public enum CredentialState
{
    /// <summary>The user withdrew the game's access; sign in again.</summary>
    Revoked = 0,
    /// <summary>The credential still holds.</summary>
    Authorized = 1,
    /// <summary>No credential of that user is known.</summary>
    NotFound = 2,
    /// <summary>The app moved to another developer team; the credential must be migrated.</summary>
    Transferred = 3,
}

/// <summary>What a full login asks for.</summary>
[Flags]
public enum LoginOptions
{
    None = 0,
    /// <summary>Ask for the user's full name.</summary>
    IncludeFullName = 1,
    /// <summary>Ask for the user's e-mail address.</summary>
    IncludeEmail = 2,
}

/// <summary>Arguments of a full login with an Apple ID.</summary>
public sealed record AppleAuthLoginArgs(LoginOptions Options, string? Nonce = null, string? State = null);

/// <summary>Arguments of a quick login.</summary>
public sealed record AppleAuthQuickLoginArgs(string? Nonce = null, string? State = null);

/// <summary>Decodes the client's native answers; handed to the manager it is created with.</summary>
public interface IPayloadDeserializer
{
}

/// <summary>The credential of a successful login.</summary>
public interface ICredential
{
    /// <summary>The stable user id of the Apple ID, to remember for quick logins.</summary>
    string User { get; }
}

/// <summary>A credential issued for an Apple ID; the identity token is a secret to hand on, never to log.</summary>
public interface IAppleIDCredential : ICredential
{
    /// <summary>The signed identity token (a JSON web token as UTF-8); null when the client gave none.</summary>
    byte[]? IdentityToken { get; }
}

/// <summary>An error answered by the client.</summary>
public interface IAppleError
{
    /// <summary>The authorization error code (1000 Unknown to 1004 Failed, or another value).</summary>
    int AuthorizationErrorCode { get; }

    /// <summary>The error's text form.</summary>
    string Text { get; }
}
