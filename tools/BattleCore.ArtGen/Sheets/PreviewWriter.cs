using StbImageWriteSharp;

namespace BattleCore.ArtGen.Sheets;

/// <summary>Writes each sheet enlarged over the dark battle ground, to judge the art by eye.</summary>
public static class PreviewWriter
{
    public static void WriteAll(string folder, IEnumerable<SheetArt> sheets, int scale = 4)
    {
        Directory.CreateDirectory(folder);
        var small = new List<(int W, int H, byte[] Rgba)>();
        foreach (var art in sheets)
        {
            var (w, h, rgba) = Enlarge(art, scale);
            Save(Path.Combine(folder, art.Name + ".png"), w, h, rgba);
            if (art.FrameWidth <= 48)
            {
                small.Add((w, h, rgba));
            }
        }

        // The small sheets stacked on one page, to compare them side by side.
        var pageW = small.Max(s => s.W);
        var pageH = small.Sum(s => s.H);
        var page = new byte[pageW * pageH * 4];
        var top = 0;
        foreach (var (w, h, rgba) in small)
        {
            for (var y = 0; y < h; y++)
            {
                Array.Copy(rgba, y * w * 4, page, ((top + y) * pageW) * 4, w * 4);
            }

            top += h;
        }

        Save(Path.Combine(folder, "_small.png"), pageW, pageH, page);
    }

    private static (int W, int H, byte[] Rgba) Enlarge(SheetArt art, int scale)
    {
        var sheet = PackedSheet.Draw(art);
        var w = sheet.Width * scale;
        var h = sheet.Height * scale;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var s = (((y / scale) * sheet.Width) + (x / scale)) * 4;
                var d = ((y * w) + x) * 4;
                var opaque = sheet.Rgba[s + 3] != 0;
                // The ground colour of the demo, a little lighter in every other frame cell.
                var ground = (((x / scale) / (art.FrameWidth + 2)) + ((y / scale) / (art.FrameHeight + 2))) % 2 == 0 ? (byte)0x1c : (byte)0x24;
                rgba[d] = opaque ? sheet.Rgba[s] : ground;
                rgba[d + 1] = opaque ? sheet.Rgba[s + 1] : ground;
                rgba[d + 2] = opaque ? sheet.Rgba[s + 2] : (byte)(ground + 6);
                rgba[d + 3] = 255;
            }
        }

        return (w, h, rgba);
    }

    private static void Save(string path, int w, int h, byte[] rgba)
    {
        using var file = File.Create(path);
        new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, file);
    }
}
