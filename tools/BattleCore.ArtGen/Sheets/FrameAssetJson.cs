using System.Text.Json;

namespace BattleCore.ArtGen.Sheets;

/// <summary>Writes the frame content asset that points the loader at a sheet and its layer.</summary>
public static class FrameAssetJson
{
    public static byte[] Write(SheetArt art, string sheetPath)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteString("type", "FrameContent");
            w.WriteString("rendererLayer", art.Layer);
            w.WriteString("sheet", sheetPath);
            // Clips loop unless listed here.
            w.WriteStartObject("loops");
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
