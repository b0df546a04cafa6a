using BattleCore.Engine.Graphics;
using StbImageSharp;

namespace BattleCore.Engine.Content;

/// <summary>
/// Decodes PNG files into RGBA8 textures, rows from the top. The chunks are checked first (<see cref="PngHeader"/>),
/// so an image over the size limit, or one whose decoding would allocate more than allowed, is refused
/// before a pixel is decoded.
/// </summary>
public static class PngDecoder
{
    /// <summary>The decoded texture; throws <see cref="ContentException"/> (not naming the file) when the bytes are not a readable PNG.</summary>
    public static Texture2D Decode(byte[] bytes, string name) => Decode(bytes, name, new ContentSettings());

    /// <summary>As <see cref="Decode(byte[], string)"/>, within the limits of <paramref name="limits"/>.</summary>
    public static Texture2D Decode(byte[] bytes, string name, ContentSettings limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        var header = PngHeader.Read(bytes, limits.MaxTextureSize);
        if (header.DecodeBytes > limits.MaxDecodeBytes)
        {
            throw new ContentException(
                $"would take about {Size(header.DecodeBytes)} to decode ({header.Width} x {header.Height}, {header.BitDepth}-bit), over the limit of {Size(limits.MaxDecodeBytes)}");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException($"does not decode as PNG: {Reason(e.Message)}");
        }

        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new ContentException($"decodes to a {image.Width} x {image.Height} image without its pixels");
        }

        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    // The decoder's own reasons are short codes, and some arrive padded or cut off; keep only readable ones.
    private static string Reason(string message)
    {
        var text = message.Trim();
        var letters = 0;
        foreach (var c in text)
        {
            if (c < ' ' || c > '~')
            {
                letters = 0;
                break;
            }

            if (char.IsAsciiLetter(c))
            {
                letters++;
            }
        }

        return text switch
        {
            _ when letters < 4 => "the compressed image data is damaged",
            "not enough pixels" => "the compressed image data ends before the last row",
            "zlib corrupt" or "bad zlib header" or "bad codelengths" or "bad huffman code" => "the compressed image data is damaged (" + text + ")",
            _ => text,
        };
    }

    private static string Size(long bytes) => bytes switch
    {
        >= 1 << 20 => $"{(bytes + (1 << 20) - 1) >> 20} MB",
        >= 1 << 10 => $"{(bytes + (1 << 10) - 1) >> 10} KB",
        _ => $"{bytes} bytes",
    };
}
