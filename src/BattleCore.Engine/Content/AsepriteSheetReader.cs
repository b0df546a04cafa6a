using System.Text.Json;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Content;

/// <summary>
/// Reads the JSON that the Aseprite editor exports beside a sheet image, in its "array" form (frames as a
/// list) or "hash" form (frames keyed by file name, in file order): each frame's rectangle and duration in
/// milliseconds, and the frame tags of meta.frameTags. meta.image is relative to the JSON file's folder.
/// </summary>
public static class AsepriteSheetReader
{
    /// <summary>Frame duration the editor uses when a frame gives none, in milliseconds.</summary>
    public const int DefaultDurationMs = 100;

    /// <summary>
    /// The sheet at content path <paramref name="sheetPath"/>, every sprite with <paramref name="border"/>
    /// and its pivot at the centre; errors name <paramref name="at"/>, the sheet and the sheet's field (a border
    /// that does not fit a frame names <paramref name="borderAt"/>).
    /// </summary>
    public static SpriteSheet Read(AssetReader reader, AssetNode at, string sheetPath, Float4 border, AssetNode borderAt)
    {
        using var document = reader.Json(sheetPath, at);
        try
        {
            return ReadSheet(reader, new AssetNode(document.RootElement, string.Empty), ContentPath.Normalize(sheetPath)!, border, borderAt);
        }
        catch (ContentException e)
        {
            throw at.Wrap($"'{sheetPath}': {e.Message}");
        }
    }

    private static SpriteSheet ReadSheet(AssetReader reader, AssetNode root, string sheetPath, Float4 border, AssetNode borderAt)
    {
        var meta = root.Field("meta");
        var imageField = meta.Field("image");
        var texture = reader.Texture(ContentPath.Combine(ContentPath.FolderOf(sheetPath), imageField.AsString()), imageField);
        if (meta.TryField("size", out var size))
        {
            int w = size.Int("w"), h = size.Int("h");
            if (w != texture.width || h != texture.height)
            {
                throw size.Error($"is {w} x {h} but the image is {texture.width} x {texture.height}");
            }
        }

        var framesNode = root.Field("frames");
        SheetFrame[] frames;
        if (framesNode.IsArray)
        {
            frames = new SheetFrame[framesNode.Length];
            for (var i = 0; i < frames.Length; i++)
            {
                var f = framesNode.Item(i);
                frames[i] = ReadFrame(reader, f, texture, border, borderAt, f.TryField("filename", out var n) ? n.AsString() : string.Empty);
            }
        }
        else if (framesNode.IsObject)
        {
            var list = new List<SheetFrame>();
            foreach (var (name, f) in framesNode.Fields())
            {
                list.Add(ReadFrame(reader, f, texture, border, borderAt, name));
            }

            frames = list.ToArray();
        }
        else
        {
            throw framesNode.Error("must be a list or an object of frames");
        }

        var tags = Array.Empty<SheetTag>();
        if (meta.TryField("frameTags", out var tagsNode))
        {
            tags = new SheetTag[tagsNode.Length];
            for (var i = 0; i < tags.Length; i++)
            {
                tags[i] = ReadTag(tagsNode.Item(i), frames.Length);
            }
        }

        return new SpriteSheet(texture, frames, tags);
    }

    private static SheetFrame ReadFrame(AssetReader reader, AssetNode node, Texture2D texture, Float4 border, AssetNode borderAt, string name)
    {
        if (node.Bool("rotated", false))
        {
            throw node.Field("rotated").Error("is true; export the sheet without rotated frames");
        }

        var frame = node.Field("frame");
        int x = frame.Int("x"), y = frame.Int("y"), w = frame.Int("w"), h = frame.Int("h");

        // The editor measures y from the top of the image; sprites measure it from the bottom.
        var rect = new Rect(x, texture.height - y - h, w, h);
        var sprite = reader.Sprite(texture, rect, border, null, name, frame, borderAt);
        var durationMs = node.TryField("duration", out var d) ? d.AsFloat() : DefaultDurationMs;
        if (durationMs < 0)
        {
            throw node.Field("duration").Error("must be 0 or more");
        }

        return new SheetFrame(sprite, durationMs);
    }

    private static SheetTag ReadTag(AssetNode node, int frameCount)
    {
        var name = node.String("name");
        int from = node.Int("from"), to = node.Int("to");
        if (from < 0 || from >= frameCount)
        {
            throw node.Field("from").Error($"is {from}, outside the sheet's {frameCount} frames");
        }

        if (to < from || to >= frameCount)
        {
            throw node.Field("to").Error($"is {to}; it must lie from {from} to {frameCount - 1}");
        }

        var direction = SheetDirection.Forward;
        if (node.TryField("direction", out var dir))
        {
            direction = dir.AsString() switch
            {
                "forward" => SheetDirection.Forward,
                "reverse" => SheetDirection.Reverse,
                "pingpong" => SheetDirection.PingPong,
                "pingpong_reverse" => SheetDirection.PingPongReverse,
                var other => throw dir.Error($"is '{other}'; expected forward, reverse, pingpong or pingpong_reverse"),
            };
        }

        return new SheetTag(name, from, to, direction);
    }
}
