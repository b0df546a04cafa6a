/*
 * Renders sprite sheets to PNG files for viewing. WriteAll drives it: Enlarge draws and scales a
 * sheet over a checkered ground, Save encodes it, and the results with narrow frames are kept for
 * one stacked page. WriteScene then composes a mock battle at native size through Blit and scales
 * it up only at the end. The pixel buffers hold four bytes a pixel, row by row from the top, so
 * offsets take the form (y * width + x) * 4.
 */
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
            // The limit applies to one unscaled frame, not to the enlarged sheet, so a long strip
            // of small frames still qualifies.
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
                // Rows are copied one at a time because a sheet may be narrower than the page; the
                // rest of its row stays transparent.
                Array.Copy(rgba, y * w * 4, page, ((top + y) * pageW) * 4, w * 4);
            }

            top += h;
        }

        Save(Path.Combine(folder, "_small.png"), pageW, pageH, page);
        // This enumerates the sheets a second time and draws them again; two sheets with the same
        // name make ToDictionary throw.
        WriteScene(Path.Combine(folder, "_scene.png"), sheets.ToDictionary(a => a.Name, PackedSheet.Draw), scale);
    }

    // A mock battle: the ground tiled, then each kind of sprite placed on it in layer order.
    private static void WriteScene(string path, Dictionary<string, PackedSheet> sheets, int scale)
    {
        if (!sheets.TryGetValue("GroundTiles", out var tiles))
        {
            return;
        }

        const int w = 640;
        const int h = 384;
        var rgba = new byte[w * h * 4];
        for (var ty = 0; ty < h / tiles.Art.FrameHeight; ty++)
        {
            for (var tx = 0; tx < w / tiles.Art.FrameWidth; tx++)
            {
                // The product term keeps the pattern from repeating evenly from row to row: tx 3,
                // ty 2 gives 21 + 26 + 6 = 53, which is frame 1 of 4.
                var pick = ((tx * 7) + (ty * 13) + (tx * ty)) % tiles.Frames.Count;
                Blit(rgba, w, h, tiles, pick, tx * tiles.Art.FrameWidth, ty * tiles.Art.FrameHeight);
            }
        }

        (string Name, int Frame, int X, int Y)[] placed =
        [
            ("MagicCircle", 0, 96, 150), ("Scorch", 0, 420, 300), ("Coin", 0, 250, 330), ("Gem", 2, 290, 340),
            ("Potion", 0, 330, 320), ("Chest", 5, 560, 330), ("DustTrail", 1, 100, 172), ("Hero", 4, 120, 150), ("ShieldAura", 0, 120, 150),
            ("Wisp", 1, 80, 120), ("OrbitBlade", 1, 160, 180), ("Slime", 5, 300, 200), ("Slime", 0, 350, 240), ("Bat", 4, 260, 90),
            ("Skeleton", 5, 400, 160), ("Golem", 8, 520, 150), ("BoltBullet", 0, 180, 140), ("BoltBullet", 1, 220, 130),
            ("FireBullet", 0, 450, 120), ("OrbBullet", 0, 380, 80), ("StarBullet", 1, 200, 200),
            ("HitSpark", 1, 285, 200), ("Digits", 1, 296, 176), ("Digits", 2, 308, 176), ("Slash", 1, 160, 150), ("Explosion", 2, 460, 250),
        ];
        // Later entries cover earlier ones, so the array order is the depth order; a missing sheet
        // or frame is skipped.
        foreach (var (name, frame, x, y) in placed)
        {
            if (sheets.TryGetValue(name, out var sheet) && frame < sheet.Frames.Count)
            {
                // Placed positions are sprite centres, while Blit wants the top left corner.
                Blit(rgba, w, h, sheet, frame, x - (sheet.Art.FrameWidth / 2), y - (sheet.Art.FrameHeight / 2));
            }
        }

        var big = new byte[w * scale * h * scale * 4];
        for (var y = 0; y < h * scale; y++)
        {
            for (var x = 0; x < w * scale; x++)
            {
                // Whole-number division repeats source pixels: at scale 4, output (9, 5) reads
                // source (2, 1).
                Array.Copy(rgba, (((y / scale) * w) + (x / scale)) * 4, big, ((y * w * scale) + x) * 4, 4);
            }
        }

        Save(path, w * scale, h * scale, big);
    }

    private static void Blit(byte[] rgba, int w, int h, PackedSheet sheet, int frame, int left, int top)
    {
        var f = sheet.Frames[frame];
        for (var y = 0; y < f.H; y++)
        {
            for (var x = 0; x < f.W; x++)
            {
                var s = ((((f.Y + y) * sheet.Width) + f.X + x) * 4);
                int dx = left + x, dy = top + y;
                // Clear pixels leave the ground visible; others replace it, alpha included, with
                // no blending. The bounds test also stops a sprite over the side edge from
                // wrapping onto a neighbouring row.
                if (sheet.Rgba[s + 3] == 0 || dx < 0 || dy < 0 || dx >= w || dy >= h)
                {
                    continue;
                }

                Array.Copy(sheet.Rgba, s, rgba, ((dy * w) + dx) * 4, 4);
            }
        }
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
                // Any alpha above zero counts as opaque, so half-clear paint shows here at full
                // strength.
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
