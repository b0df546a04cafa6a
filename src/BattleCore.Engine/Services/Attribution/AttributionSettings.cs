namespace BattleCore.Engine.Services.Attribution;

/// <summary>Settings of the attribution service and of the desktop client's sender.</summary>
public sealed record AttributionSettings
{
    /// <summary>The game's app in the attribution service: 12 lower-case letters and digits.</summary>
    public string AppToken { get; init; } = "battlecore00";

    /// <summary>Where the desktop client posts its events; none keeps them in the outbox.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>First wait after a failed send; it doubles up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Longest one post may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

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
