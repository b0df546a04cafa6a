/*
 * Builds a FrameContent from a content file whose root gives its clips in one of two ways. Read
 * picks the way: ReadClips takes each clip's name, length and sprites from the file itself, while
 * ReadSheetClips derives them from the frames and tags of an Aseprite sheet. Both return at least
 * one clip, each with its sprites in play order and its length in seconds. A broken rule throws an
 * error made from the node at fault, so no partly read content is returned.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace GameContent;

/// <summary>Reads a frame content file: its clips given one by one ("clips") or by an Aseprite sheet ("sheet").</summary>
internal static class FrameContentReader
{
    /// <summary>Name of the one clip of a sheet without frame tags.</summary>
    public const string UntaggedClipName = "default";

    public static FrameContent Read(AssetReader reader)
    {
        var root = reader.Root;
        var content = new FrameContent
        {
            rendererLayer = new RenderLayerSetting.RenderLayer(root.String("rendererLayer")),
        };

        // The two ways exclude each other, so a file with both is refused rather than one silently
        // winning. With neither, the read goes on to ask for the required field 'clips'.
        var hasSheet = root.TryField("sheet", out var sheet);
        var hasClips = root.Has("clips");
        if (hasSheet && hasClips)
        {
            throw sheet.Error("is given together with 'clips'; give one of them");
        }

        content.clips = hasSheet ? ReadSheetClips(reader, root, sheet) : ReadClips(reader, root.Field("clips"));
        // Copied only after the clips are read, so that whatever the reader recorded as a source
        // while reading them is included.
        content.sources = [.. reader.Sources];
        return content;
    }

    private static FrameClipInfo[] ReadClips(AssetReader reader, AssetNode list)
    {
        // Every clip must have a frame to show; refused here, the fault is named once instead of at each draw.
        if (list.Length == 0)
        {
            throw list.Error("holds no clip; a frame content needs at least one");
        }

        var clips = new FrameClipInfo[list.Length];
        for (var c = 0; c < clips.Length; c++)
        {
            var node = list.Item(c);
            // The node is kept beside its value so that the range check below can blame this field
            // rather than the whole clip.
            var during = node.Field("during");
            var clip = new FrameClipInfo
            {
                name = node.String("name"),
                loop = node.Bool("loop", true),
                during = during.AsFloat(),
            };

            // Zero is accepted; only a negative length is refused.
            if (clip.during < 0f)
            {
                throw during.Error("must be 0 or more");
            }

            var sprites = node.Field("sprites");
            if (sprites.Length == 0)
            {
                throw sprites.Error("holds no sprite; a clip needs at least one");
            }

            clip.sprites = new Sprite[sprites.Length];
            for (var s = 0; s < clip.sprites.Length; s++)
            {
                clip.sprites[s] = ReadSprite(reader, sprites.Item(s));
            }

            clips[c] = clip;
        }

        return clips;
    }

    private static Sprite ReadSprite(AssetReader reader, AssetNode node)
    {
        var texture = reader.Texture(node.Field("texture"));
        var rectField = node.Field("rect");
        var r = rectField.AsFloat4();
        var hasBorder = node.TryField("border", out var b);
        var border = hasBorder ? b.AsFloat4() : default;
        // Null keeps a missing pivot distinct from one given as (0, 0), which a plain default
        // could not do.
        Float2? pivot = node.TryField("pivot", out var p) ? p.AsFloat2() : null;
        var name = node.TryField("name", out var n) ? n.AsString() : string.Empty;
        return reader.Sprite(texture, new Rect(r.x, r.y, r.z, r.w), border, pivot, name, rectField, hasBorder ? b : rectField);
    }

    private static FrameClipInfo[] ReadSheetClips(AssetReader reader, AssetNode root, AssetNode sheetField)
    {
        // One border, read from the root and not from the sheet, is handed over for the whole
        // sheet; without it the border is all zeros.
        var hasBorder = root.TryField("border", out var b);
        var border = hasBorder ? b.AsFloat4() : default;
        var sheet = AsepriteSheetReader.Read(reader, sheetField, sheetField.AsString(), border, hasBorder ? b : sheetField);
        if (sheet.frames.Length == 0)
        {
            throw sheetField.Wrap($"'{sheetField.AsString()}': field 'frames' holds no frame; a clip needs at least one");
        }

        FrameClipInfo[] clips;
        // Without tags the whole sheet becomes one clip, in frame order. Its length is the sum of
        // the frame times: three frames of 100 ms give 300 / 1000 = 0.3 seconds.
        if (sheet.tags.Length == 0)
        {
            var all = new Sprite[sheet.frames.Length];
            var durationMs = 0.0;
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = sheet.frames[i].sprite;
                durationMs += sheet.frames[i].durationMs;
            }

            clips = new[] { new FrameClipInfo { name = UntaggedClipName, loop = true, during = (float)(durationMs / 1000.0), sprites = all } };
        }
        else
        {
            clips = new FrameClipInfo[sheet.tags.Length];
            for (var t = 0; t < clips.Length; t++)
            {
                // The order holds indices into the sheet's frames. An index that occurs twice adds
                // its sprite and its time twice, so the clip's length always matches the sequence
                // it plays.
                var order = sheet.FramesOf(sheet.tags[t]);
                var sprites = new Sprite[order.Length];
                var durationMs = 0.0;
                for (var i = 0; i < order.Length; i++)
                {
                    sprites[i] = sheet.frames[order[i]].sprite;
                    durationMs += sheet.frames[order[i]].durationMs;
                }

                clips[t] = new FrameClipInfo { name = sheet.tags[t].name, loop = true, during = (float)(durationMs / 1000.0), sprites = sprites };
            }
        }

        // Sheet clips start out looping, so 'loops' need only list the exceptions, by clip name;
        // an untagged sheet's clip is listed under UntaggedClipName.
        if (root.TryField("loops", out var loops))
        {
            foreach (var (name, flag) in loops.Fields())
            {
                var found = false;
                foreach (var clip in clips)
                {
                    // The search does not stop at a match: when several tags share a name, the
                    // flag applies to all of their clips.
                    if (clip.name == name)
                    {
                        clip.loop = flag.AsBool();
                        found = true;
                    }
                }

                // A name that matches nothing is refused, so a misspelt entry cannot leave its
                // clip looping unnoticed.
                if (!found)
                {
                    throw flag.Error($"names a clip the sheet does not have; its clips are {ClipNames(clips)}");
                }
            }
        }

        return clips;
    }

    private static string ClipNames(FrameClipInfo[] clips)
    {
        var names = new string[clips.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            names[i] = "'" + clips[i].name + "'";
        }

        return string.Join(", ", names);
    }
}
