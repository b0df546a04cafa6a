namespace BattleCore.Platform.Desktop.Http;

/// <summary>An answer our clients refuse: a bad redirect, a body over its limit. The message says which, in words.</summary>
public sealed class HttpAnswerException : Exception
{
    public HttpAnswerException(string message)
        : base(message)
    {
    }
}
