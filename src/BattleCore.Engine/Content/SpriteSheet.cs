using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Content;

/// <summary>A sprite sheet as an editor exported it: one texture, its frames in export order, and named frame ranges.</summary>
public sealed class SpriteSheet
{
    public SpriteSheet(Texture2D texture, SheetFrame[] frames, SheetTag[] tags)
    {
        this.texture = texture;
        this.frames = frames;
        this.tags = tags;
    }

    public Texture2D texture { get; }

    /// <summary>The frames in export order; a tag's range and <see cref="FramesOf"/> number them from 0.</summary>
    public SheetFrame[] frames { get; }

    /// <summary>The named frame ranges, in export order.</summary>
    public SheetTag[] tags { get; }

    /// <summary>The frame numbers a tag plays, in playing order, following its direction.</summary>
    public int[] FramesOf(in SheetTag tag)
    {
        var forward = new List<int>(tag.to - tag.from + 1);
        for (var i = tag.from; i <= tag.to; i++)
        {
            forward.Add(i);
        }

        switch (tag.direction)
        {
            case SheetDirection.Reverse:
                forward.Reverse();
                break;
            case SheetDirection.PingPong:
                // There and back without repeating either end: 0 1 2 3 2 1.
                for (var i = tag.to - 1; i > tag.from; i--)
                {
                    forward.Add(i);
                }

                break;
            case SheetDirection.PingPongReverse:
                forward.Reverse();
                for (var i = tag.from + 1; i < tag.to; i++)
                {
                    forward.Add(i);
                }

                break;
        }

        return forward.ToArray();
    }
}
