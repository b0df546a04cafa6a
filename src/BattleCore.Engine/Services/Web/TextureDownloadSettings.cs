namespace BattleCore.Engine.Services.Web;

/// <summary>Limits of a texture download.</summary>
public sealed record TextureDownloadSettings
{
    /// <summary>Longest a whole download (connect, headers and body) may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest body accepted; a longer one is refused while reading.</summary>
    public long MaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Largest decoded image, in pixels; keeps a small compressed body from unpacking into gigabytes.</summary>
    public long MaxPixels { get; init; } = 4096L * 4096L;

    /// <summary>Longest side of a decoded image, in pixels: a 1 x 16,777,216 strip fits the pixel limit but no texture.</summary>
    public int MaxSide { get; init; } = 8192;

    /// <summary>Most redirects followed for one download; each may go to any http or https address.</summary>
    public int MaxRedirects { get; init; } = 5;

    /// <summary>
    /// Most bytes decoding one PNG body may allocate, estimated from its header before decoding. The default
    /// admits a 16-bit RGBA image of <see cref="MaxPixels"/> pixels.
    /// </summary>
    public long MaxDecodeBytes { get; init; } = 512L * 1024 * 1024;
}
