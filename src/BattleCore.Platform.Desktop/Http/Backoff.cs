namespace BattleCore.Platform.Desktop.Http;

/// <summary>The waits of a client that retries: doubling from a first wait up to a ceiling, which also caps Retry-After.</summary>
internal static class Backoff
{
    /// <summary>The wait before the next try: the answer's Retry-After when it gave one, else <paramref name="backoff"/>; never over <paramref name="max"/>.</summary>
    public static TimeSpan Wait(TimeSpan backoff, TimeSpan? retryAfter, TimeSpan max)
    {
        var wait = retryAfter ?? backoff;
        return wait > max ? max : wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
    }

    /// <summary>The backoff after one more failure.</summary>
    public static TimeSpan Next(TimeSpan backoff, TimeSpan max)
    {
        var doubled = backoff * 2;
        return doubled > max ? max : doubled;
    }
}
