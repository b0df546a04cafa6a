using StbImageWriteSharp;

namespace BattleCore.ArtGen.Sheets;

/// <summary>Writes each sheet enlarged over the dark battle ground, to judge the art by eye.</summary>
public static class PreviewWriter
{
    public static void WriteAll(string folder, IEnumerable<SheetArt> sheets, int scale = 4)
    {
        Directory.CreateDirectory(folder);
        foreach (var art in sheets)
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

            using var file = File.Create(Path.Combine(folder, art.Name + ".png"));
            new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, file);
        }
    }
}
