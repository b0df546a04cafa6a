/*
 * Serialises a packed sheet into JSON held in memory. Frame rectangles come from the sheet in
 * packing order, and clips become tags that point into that list by index. The two loops therefore
 * rely on PackedSheet adding frames clip after clip, in the order of art.Clips.
 */
using System.Text.Json;

namespace BattleCore.ArtGen.Sheets;

/// <summary>Writes a sheet's description as the Aseprite editor's "array" JSON export.</summary>
public static class AsepriteJson
{
    public static byte[] Write(PackedSheet sheet, string imageFile)
    {
        var art = sheet.Art;
        using var stream = new MemoryStream();
        // A fixed newline keeps the bytes the same on every operating system.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteStartArray("frames");
            // The index in each filename counts across the whole sheet and does not restart for
            // each clip.
            for (var i = 0; i < sheet.Frames.Count; i++)
            {
                var f = sheet.Frames[i];
                w.WriteStartObject();
                w.WriteString("filename", $"{art.Name} {i}.aseprite");
                WriteRect(w, "frame", f.X, f.Y, f.W, f.H);
                w.WriteBoolean("rotated", false);
                w.WriteBoolean("trimmed", false);
                // Frames are stored untrimmed, so the source rectangle starts at 0,0 and has the
                // full frame size. The one-pixel border around each cell is left out, as f.X and
                // f.Y already point past it.
                WriteRect(w, "spriteSourceSize", 0, 0, f.W, f.H);
                WriteSize(w, "sourceSize", f.W, f.H);
                w.WriteNumber("duration", f.DurationMs);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartObject("meta");
            w.WriteString("app", "BattleCore.ArtGen");
            w.WriteString("version", "1");
            w.WriteString("image", imageFile);
            w.WriteString("format", "RGBA8888");
            WriteSize(w, "size", sheet.Width, sheet.Height);
            w.WriteString("scale", "1");
            w.WriteStartArray("frameTags");
            // Index of the current clip's first frame in the frames array above.
            var from = 0;
            foreach (var clip in art.Clips)
            {
                w.WriteStartObject();
                w.WriteString("name", clip.Name);
                w.WriteNumber("from", from);
                // The end index is inclusive: clips of 4 and 6 frames give tags 0 to 3 and 4 to 9.
                w.WriteNumber("to", from + clip.Frames - 1);
                w.WriteString("direction", "forward");
                w.WriteEndObject();
                from += clip.Frames;
            }

            w.WriteEndArray();
            w.WriteStartArray("layers");
            w.WriteEndArray();
            w.WriteStartArray("slices");
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }

        // Must follow the using block, because disposing the writer flushes its remaining JSON
        // into the stream; earlier, the newline would land before that text.
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private static void WriteRect(Utf8JsonWriter w, string name, int x, int y, int width, int height)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", x);
        w.WriteNumber("y", y);
        w.WriteNumber("w", width);
        w.WriteNumber("h", height);
        w.WriteEndObject();
    }

    private static void WriteSize(Utf8JsonWriter w, string name, int width, int height)
    {
        w.WriteStartObject(name);
        w.WriteNumber("w", width);
        w.WriteNumber("h", height);
        w.WriteEndObject();
    }
}
