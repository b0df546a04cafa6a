namespace BattleCore.Engine.Services.Facebook;

/// <summary>Every answer of the Facebook client; <see cref="RawResult"/> is its text form.</summary>
public interface IFacebookResult
{
    /// <summary>The answer as text (JSON from the service); empty when there was none.</summary>
    string RawResult { get; }
}

/// <summary>The end of a login: a token when it succeeded, none when it was cancelled or failed.</summary>
public interface ILoginResult : IFacebookResult
{
    /// <summary>The token of the logged-in user; null when the login was cancelled or failed.</summary>
    FacebookAccessToken? AccessToken { get; }
}

/// <summary>The answer of a Graph request: the body as text, or an error text.</summary>
public interface IGraphResult : IFacebookResult
{
    /// <summary>What went wrong; null when the request succeeded.</summary>
    string? Error { get; }
}

/// <summary>An app link or deferred app link.</summary>
public interface IAppLinkResult : IFacebookResult
{
    /// <summary>The link's address; null when there is none.</summary>
    string? Url { get; }
}
