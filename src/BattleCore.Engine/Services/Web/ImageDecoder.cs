using BattleCore.Engine.Graphics;
using StbImageSharp;

namespace BattleCore.Engine.Services.Web;

/// <summary>Decodes downloaded PNG and JPEG bodies into RGBA8 textures, refusing anything else.</summary>
internal static class ImageDecoder
{
    private static ReadOnlySpan<byte> Png => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> Jpeg => [0xFF, 0xD8, 0xFF];

    /// <summary>The texture, or null with <paramref name="problem"/> saying why not.</summary>
    public static Texture2D? TryDecode(byte[] body, int length, long maxPixels, string name, out string problem)
    {
        var bytes = body.AsSpan(0, length);
        if (!bytes.StartsWith(Png) && !bytes.StartsWith(Jpeg))
        {
            problem = "the body is neither PNG nor JPEG";
            return null;
        }

        try
        {
            using var stream = new MemoryStream(body, 0, length, writable: false);
            // Read the header first: the size it declares decides whether decoding is affordable.
            var info = ImageInfo.FromStream(stream);
            if (info is not { } header || header.Width <= 0 || header.Height <= 0)
            {
                problem = "the image header does not read";
                return null;
            }

            if ((long)header.Width * header.Height > maxPixels)
            {
                problem = $"the image is {header.Width} x {header.Height}, over the limit of {maxPixels} pixels";
                return null;
            }

            stream.Position = 0;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
            {
                problem = "the image decodes without its pixels";
                return null;
            }

            problem = "";
            return new Texture2D(image.Width, image.Height, image.Data, name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = $"the image does not decode ({e.Message})";
            return null;
        }
    }
}
