namespace BattleCore.Engine.Graphics;

/// <summary>
/// A decoded image in memory: RGBA, 8 bits a channel, rows from the top. A window uploads it on first use
/// and keeps its own copy for as long as the texture is alive.
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    /// <summary>Wraps <paramref name="pixels"/> (RGBA8, rows from the top, not copied); throws when the size is not positive or the array is not width x height x 4 bytes.</summary>
    public Texture2D(int width, int height, byte[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' has size {width} x {height}; both must be positive.");
        }

        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' of {width} x {height} needs {width * height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        }

        this.width = width;
        this.height = height;
        this.pixels = pixels;
        this.name = name;
        id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Process-unique id, stable for the texture's life.</summary>
    public int id { get; }

    public string name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>RGBA8 pixels, row 0 at the top of the image.</summary>
    public byte[] pixels { get; }

    /// <summary>Name and size in pixels, for messages.</summary>
    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}
