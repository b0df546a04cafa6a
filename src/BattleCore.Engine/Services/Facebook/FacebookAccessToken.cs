namespace BattleCore.Engine.Services.Facebook;

/// <summary>A Facebook access token with its user id and granted permissions. Its text form never shows the token.</summary>
public sealed class FacebookAccessToken
{
    /// <summary>Throws <see cref="ArgumentNullException"/> for any null argument; the permissions list is kept, not copied.</summary>
    public FacebookAccessToken(string tokenString, string userId, IReadOnlyList<string> permissions)
    {
        TokenString = tokenString ?? throw new ArgumentNullException(nameof(tokenString));
        UserId = userId ?? throw new ArgumentNullException(nameof(userId));
        Permissions = permissions ?? throw new ArgumentNullException(nameof(permissions));
    }

    /// <summary>The secret itself; send it, never log it.</summary>
    public string TokenString { get; }

    /// <summary>The app-scoped id of the logged-in user.</summary>
    public string UserId { get; }

    /// <summary>The permissions the user granted, such as "email".</summary>
    public IReadOnlyList<string> Permissions { get; }

    /// <summary>The user id and the number of permissions, never the token.</summary>
    public override string ToString() => $"access token of user {UserId} with {Permissions.Count} permissions";
}
