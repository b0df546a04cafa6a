namespace BattleCore.Engine.Content;

/// <summary>Where content assets are read from, and the limits that keep a bad file from exhausting memory.</summary>
public sealed class ContentSettings
{
    /// <summary>The folder named "content" beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Folder that every content path is relative to.</summary>
    public string Root { get; init; } = DefaultRoot;

    /// <summary>Largest width and largest height of a texture, in pixels; larger images are refused before decoding.</summary>
    public int MaxTextureSize { get; init; } = 8192;

    /// <summary>
    /// Most bytes one image decode may allocate, estimated from its header before decoding. The default
    /// admits an 8-bit RGBA image of <see cref="MaxTextureSize"/> squared (about 0.8 GiB).
    /// </summary>
    public long MaxDecodeBytes { get; init; } = 1L << 30;

    /// <summary>Largest content file read, in bytes (64 MiB by default); a larger file is refused before any of it is read.</summary>
    public long MaxFileBytes { get; init; } = 64L << 20;
}
