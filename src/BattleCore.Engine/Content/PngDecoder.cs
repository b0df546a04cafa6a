using BattleCore.Engine.Graphics;
using StbImageSharp;

namespace BattleCore.Engine.Content;

/// <summary>Decodes PNG files into RGBA8 textures, rows from the top.</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The decoded texture; throws <see cref="ContentException"/> (not naming the file) when the bytes are not a readable PNG.</summary>
    public static Texture2D Decode(byte[] bytes, string name)
    {
        if (!bytes.AsSpan().StartsWith(Signature))
        {
            throw new ContentException("not a PNG file");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException($"does not decode as PNG ({e.Message})");
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new ContentException($"decodes to a {image.Width} x {image.Height} image without its pixels");
        }

        return new Texture2D(image.Width, image.Height, image.Data, name);
    }
}
