/*
 * Turns each sheet into three files that refer to one another. PackedSheet.Draw lays out the
 * pixels and frames once, and the PNG, JSON and asset are all made from that result, so their
 * rectangles and sizes agree. Existing files of the same name are overwritten.
 */
using StbImageWriteSharp;

namespace BattleCore.ArtGen.Sheets;

/// <summary>Draws every sheet of the catalogue and writes its PNG, JSON and frame content asset.</summary>
public static class ArtWriter
{
    /// <summary>Writes under <paramref name="contentRoot"/> and returns the paths written, relative to it.</summary>
    public static IReadOnlyList<string> WriteAll(string contentRoot, IEnumerable<SheetArt> sheets)
    {
        var written = new List<string>();
        Directory.CreateDirectory(Path.Combine(contentRoot, "Sprites"));
        Directory.CreateDirectory(Path.Combine(contentRoot, "Frame"));
        foreach (var art in sheets)
        {
            // Throws if a frame is empty, before this sheet's files are written; those of earlier
            // sheets remain.
            var sheet = PackedSheet.Draw(art);
            var png = "Sprites/" + art.Name + ".png";
            var json = "Sprites/" + art.Name + ".json";
            var asset = "Frame/" + art.Name + ".asset";
            File.WriteAllBytes(Path.Combine(contentRoot, png), EncodePng(sheet));
            // The JSON names its image without a folder because both sit in Sprites, while the
            // asset gets the path from the content root.
            File.WriteAllBytes(Path.Combine(contentRoot, json), AsepriteJson.Write(sheet, art.Name + ".png"));
            File.WriteAllBytes(Path.Combine(contentRoot, asset), FrameAssetJson.Write(sheet, json));
            written.Add(png);
            written.Add(json);
            written.Add(asset);
        }

        return written;
    }

    private static byte[] EncodePng(PackedSheet sheet)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(sheet.Rgba, sheet.Width, sheet.Height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
