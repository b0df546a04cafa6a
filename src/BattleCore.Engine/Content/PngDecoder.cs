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
        var header = CheckHeader(bytes, limits.MaxTextureSize, limits.MaxDecodeBytes);

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException($"does not decode as PNG: {DecoderReason.Readable(e.Message)}");
        }

        if (image.Width != header.Width || image.Height != header.Height || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new ContentException($"decodes to a {image.Width} x {image.Height} image without its pixels");
        }

        return new Texture2D(image.Width, image.Height, image.Data, name);
    }

    /// <summary>
    /// The header once every chunk has been checked and the estimated decode fits <paramref name="maxDecodeBytes"/>;
    /// throws <see cref="ContentException"/> naming what is wrong. Shared by every path that decodes PNG.
    /// </summary>
    internal static PngHeader CheckHeader(ReadOnlySpan<byte> bytes, int maxSize, long maxDecodeBytes)
    {
        var header = PngHeader.Read(bytes, maxSize);
        if (header.DecodeBytes > maxDecodeBytes)
        {
            throw new ContentException(
                $"would take about {DecoderReason.Size(header.DecodeBytes)} to decode ({header.Width} x {header.Height}, {header.BitDepth}-bit), over the limit of {DecoderReason.Size(maxDecodeBytes)}");
        }

        return header;
    }
}
