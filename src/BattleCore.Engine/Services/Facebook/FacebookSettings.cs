namespace BattleCore.Engine.Services.Facebook;

/// <summary>
/// Settings of the desktop Facebook client. A desktop has no login screens, so a login succeeds only with
/// a configured token. Not a record: its text form must not print the token.
/// </summary>
public sealed class FacebookSettings
{
    /// <summary>Scheme and host of the Graph service; Graph queries and picture addresses go below it.</summary>
    public Uri GraphAddress { get; init; } = new("https://graph.facebook.com");

    /// <summary>Access token used for logins and Graph requests; null leaves the player logged out.</summary>
    public string? AccessToken { get; init; }

    /// <summary>User id that belongs to <see cref="AccessToken"/>.</summary>
    public string? UserId { get; init; }

    /// <summary>Permissions granted to <see cref="AccessToken"/>.</summary>
    public IReadOnlyList<string> Permissions { get; init; } = [];

    /// <summary>Longest a Graph request may take, its answer included.</summary>
    public TimeSpan GraphTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest Graph answer body read; a longer one makes the request answer an error.</summary>
    public long MaxResponseBytes { get; init; } = 1024 * 1024;

    /// <summary>Most redirects followed for one Graph request; each must stay on the service's scheme, host and port.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>The settings for messages; the access token shows only as "set" or "none".</summary>
    public override string ToString() =>
        $"FacebookSettings {{ GraphAddress = {GraphAddress}, UserId = {UserId}, AccessToken = {(AccessToken == null ? "none" : "set")} }}";
}
