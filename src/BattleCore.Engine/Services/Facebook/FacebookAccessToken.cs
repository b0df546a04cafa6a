namespace BattleCore.Engine.Services.Facebook;

/// <summary>A Facebook access token with its user id and granted permissions. Its text form never shows the token.</summary>
public sealed class FacebookAccessToken
{
    public FacebookAccessToken(string tokenString, string userId, IReadOnlyList<string> permissions)
    {
        TokenString = tokenString ?? throw new ArgumentNullException(nameof(tokenString));
        UserId = userId ?? throw new ArgumentNullException(nameof(userId));
        Permissions = permissions ?? throw new ArgumentNullException(nameof(permissions));
    }

    /// <summary>The secret itself; send it, never log it.</summary>
    public string TokenString { get; }

    public string UserId { get; }

    public IReadOnlyList<string> Permissions { get; }

    public override string ToString() => $"access token of user {UserId} with {Permissions.Count} permissions";
}
