namespace BattleCore.Platform.Desktop.Http;

/// <summary>An answer our clients refuse: a bad redirect, a body over its limit. The message says which, in words.</summary>
public sealed class HttpAnswerException : Exception
{
    /// <summary><paramref name="message"/> says what was refused.</summary>
    public HttpAnswerException(string message)
        : base(message)
    {
    }
}
