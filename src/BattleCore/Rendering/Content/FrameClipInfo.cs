using BattleCore.Engine.Graphics;

namespace GameContent;

/// <summary>One clip of a frame content: a timed run of sprites.</summary>
public sealed class FrameClipInfo
{
    /// <summary>The clip's name in the content; the first clip of a name wins a lookup by name.</summary>
    public string name = string.Empty;

    /// <summary>The clip starts again after its last frame instead of holding it.</summary>
    public bool loop;

    /// <summary>Length of the clip in seconds; each sprite shows for during / sprites.Length.</summary>
    public float during;

    /// <summary>The frames in playing order.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    /// <summary>Name, frame count, length in seconds and ", loop" when it loops; for messages.</summary>
    public override string ToString() => $"{name} ({sprites.Length} frames, {during} s{(loop ? ", loop" : string.Empty)})";
}
