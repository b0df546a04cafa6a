/*
 * Judges screenshots by colour. Load decodes a file to RGBA, four bytes a pixel, row by row, and
 * the other methods index the data on that assumption. Count looks for one known colour in a
 * rectangle, while SheetsShown compares the whole picture with the colours that Signatures finds
 * to be unique to each sheet. Signatures decodes the sheets from the content folder on each call.
 */
using BattleCore.Engine.Content;
using StbImageSharp;

namespace BattleCore.Demo.Tests.Fixtures;

/// <summary>Reading screenshots: colour counts in a region, and which sprite sheets show.</summary>
internal static class Pixels
{
    public static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    /// <summary>Pixels in the rectangle within <paramref name="tolerance"/> of (r, g, b) on every channel.</summary>
    public static int Count(ImageResult image, int x0, int y0, int w, int h, byte r, byte g, byte b, int tolerance)
    {
        var n = 0;
        // The rectangle is clipped to the image: y0 = 690 with h = 30 reads rows 690 to 719 of
        // 720, and one wholly outside gives 0.
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
            {
                var i = (y * image.Width + x) * 4;
                // Bytes are subtracted as ints, so 10 - 20 is -10 and does not wrap.
                if (Math.Abs(image.Data[i] - r) <= tolerance && Math.Abs(image.Data[i + 1] - g) <= tolerance && Math.Abs(image.Data[i + 2] - b) <= tolerance)
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// <summary>The sheets among <paramref name="sheets"/> of which at least 40 pixels of their own colours show.</summary>
    public static List<string> SheetsShown(ImageResult shot, string[] sheets)
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < shot.Data.Length; i += 4)
        {
            var q = Quantize(shot.Data[i], shot.Data[i + 1], shot.Data[i + 2]);
            counts[q] = counts.GetValueOrDefault(q) + 1;
        }

        var shown = new List<string>();
        foreach (var (name, colours) in Signatures(sheets))
        {
            var pixels = 0;
            foreach (var c in colours)
            {
                pixels += counts.GetValueOrDefault(c);
            }

            // The total runs over all of the sheet's own colours, so 25 pixels of one and 15 of
            // another suffice.
            if (pixels >= 40)
            {
                shown.Add(name);
            }
        }

        return shown;
    }

    /// <summary>Colours (4 bits a channel) in a sheet's opaque pixels and in no pixel of the other sheets.</summary>
    private static Dictionary<string, HashSet<int>> Signatures(string[] sheets)
    {
        var opaque = new Dictionary<string, HashSet<int>>();
        var any = new Dictionary<string, HashSet<int>>();
        foreach (var name in sheets)
        {
            var image = Load(Path.Combine(ContentSettings.DefaultRoot, "Sprites", name + ".png"));
            var own = new HashSet<int>();
            var all = new HashSet<int>();
            for (var i = 0; i < image.Data.Length; i += 4)
            {
                var q = Quantize(image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                if (image.Data[i + 3] == 255)
                {
                    own.Add(q);
                }

                if (image.Data[i + 3] > 0)
                {
                    all.Add(q);
                }
            }

            opaque[name] = own;
            any[name] = all;
        }

        foreach (var name in sheets)
        {
            foreach (var other in sheets)
            {
                if (other != name)
                {
                    // Subtracts from the untouched sets in any, not from opaque, which shrinks
                    // during this loop; a colour shared by two sheets thus leaves both, whatever
                    // their order.
                    opaque[name].ExceptWith(any[other]);
                }
            }
        }

        return opaque;
    }

    /// <summary>
    /// Drops the low four bits of each channel: (26, 18, 41) becomes 0x112.
    /// </summary>
    private static int Quantize(byte r, byte g, byte b) => (r >> 4) << 8 | (g >> 4) << 4 | (b >> 4);
}
