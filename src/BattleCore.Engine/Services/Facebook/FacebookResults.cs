namespace BattleCore.Engine.Services.Facebook;

/// <summary>Every answer of the Facebook client; <see cref="RawResult"/> is its text form.</summary>
public interface IFacebookResult
{
    string RawResult { get; }
}

/// <summary>The end of a login: a token when it succeeded, none when it was cancelled or failed.</summary>
public interface ILoginResult : IFacebookResult
{
    FacebookAccessToken? AccessToken { get; }
}

/// <summary>The answer of a Graph request: the body as text, or an error text.</summary>
public interface IGraphResult : IFacebookResult
{
    string? Error { get; }
}

/// <summary>An app link or deferred app link.</summary>
public interface IAppLinkResult : IFacebookResult
{
    string? Url { get; }
}
