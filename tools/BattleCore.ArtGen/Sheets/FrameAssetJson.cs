/*
 * Builds the small JSON asset that names a sheet, its renderer layer and its playback exceptions.
 * ArtWriter passes the sheet path relative to the content root, and it is written unchanged. The
 * hit border and non-looping clips come from the sheet and its art.
 */
using System.Text.Json;

namespace BattleCore.ArtGen.Sheets;

/// <summary>Writes the frame content asset that points the loader at a sheet and its layer.</summary>
public static class FrameAssetJson
{
    public static byte[] Write(PackedSheet sheet, string sheetPath)
    {
        var art = sheet.Art;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("type", "FrameContent");
            w.WriteString("rendererLayer", art.Layer);
            w.WriteString("sheet", sheetPath);
            if (art.HasHitBorder)
            {
                // Array order is left, bottom, right, top, matching the HitBorder tuple; the
                // values carry no names, so order alone gives their meaning.
                var (left, bottom, right, top) = sheet.HitBorder;
                w.WriteStartArray("border");
                w.WriteNumberValue(left);
                w.WriteNumberValue(bottom);
                w.WriteNumberValue(right);
                w.WriteNumberValue(top);
                w.WriteEndArray();
            }

            // Clips loop unless listed here.
            w.WriteStartObject("loops");
            // When every clip loops, this leaves an empty "loops" object.
            foreach (var clip in art.Clips)
            {
                if (!clip.Loop)
                {
                    w.WriteBoolean(clip.Name, false);
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }
}
