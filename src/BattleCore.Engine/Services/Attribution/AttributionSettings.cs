namespace BattleCore.Engine.Services.Attribution;

/// <summary>Settings of the attribution service and of the desktop client's sender.</summary>
public sealed record AttributionSettings
{
    /// <summary>The game's app in the attribution service: 12 lower-case letters and digits; none until the game sets it.</summary>
    public string? AppToken { get; init; }

    /// <summary>Where the desktop client posts its events; none keeps them in the outbox.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>First wait after a failed send; it doubles up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Longest wait between two tries, also when the endpoint asks for longer with Retry-After.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Longest one post may take, its answer included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest answer body read; a longer one ends the post as failed.</summary>
    public long MaxResponseBytes { get; init; } = 1024 * 1024;

    /// <summary>Most redirects followed for one post; each must stay on the endpoint's scheme, host and port.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>Most events kept waiting; past it the oldest are dropped, with one warning saying how many.</summary>
    public int MaxPendingEvents { get; init; } = 10_000;

    /// <summary>True when <paramref name="token"/> is 12 lower-case ASCII letters and digits.</summary>
    public static bool IsValidAppToken(string? token)
    {
        if (token is not { Length: 12 })
        {
            return false;
        }

        foreach (var c in token)
        {
            if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
