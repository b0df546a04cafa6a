using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using StbImageSharp;

namespace BattleCore.Engine.Services.Web;

/// <summary>
/// Decodes downloaded PNG and JPEG bodies into RGBA8 textures, refusing anything else. The header is read
/// first, with the same checks as content images, so a small damaged or boastful body is refused before
/// the decoder allocates for the image it claims.
/// </summary>
public static class ImageDecoder
{
    private static ReadOnlySpan<byte> Png => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> Jpeg => [0xFF, 0xD8, 0xFF];

    /// <summary>The texture, or null with <paramref name="problem"/> saying why not.</summary>
    public static Texture2D? TryDecode(byte[] body, int length, TextureDownloadSettings limits, string name, out string problem)
    {
        var bytes = body.AsSpan(0, length);
        var png = bytes.StartsWith(Png);
        if (!png && !bytes.StartsWith(Jpeg))
        {
            problem = "the body is neither PNG nor JPEG";
            return null;
        }

        var format = png ? "PNG" : "JPEG";
        int width, height;
        // A side may exceed neither its own limit nor the pixel limit, which keeps the header's size sums in range.
        var maxSide = (int)Math.Min(Math.Min(limits.MaxPixels, limits.MaxSide), int.MaxValue);
        try
        {
            if (png)
            {
                var header = PngDecoder.CheckHeader(bytes, maxSide, limits.MaxDecodeBytes);
                (width, height) = (header.Width, header.Height);
            }
            else
            {
                var header = JpegHeader.Read(bytes);
                (width, height) = (header.Width, header.Height);
            }
        }
        catch (ContentException e)
        {
            problem = $"the {format} image {e.Message}";
            return null;
        }

        if (width > maxSide || height > maxSide)
        {
            problem = $"the {format} image is {width} x {height} pixels, over the limit of {maxSide} x {maxSide}";
            return null;
        }

        if ((long)width * height > limits.MaxPixels)
        {
            problem = $"the {format} image is {width} x {height}, over the limit of {limits.MaxPixels} pixels";
            return null;
        }

        ImageResult image;
        try
        {
            using var stream = new MemoryStream(body, 0, length, writable: false);
            image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the {format} image does not decode: {DecoderReason.Readable(e.Message)}";
            return null;
        }

        if (image.Width != width || image.Height != height || image.Data.Length != image.Width * image.Height * 4)
        {
            problem = $"the {format} image decodes to a {image.Width} x {image.Height} image without its pixels";
            return null;
        }

        problem = "";
        return new Texture2D(image.Width, image.Height, image.Data, name);
    }
}
