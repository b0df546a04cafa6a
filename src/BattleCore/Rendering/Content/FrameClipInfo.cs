using BattleCore.Engine.Graphics;

namespace GameContent;

/// <summary>One clip of a frame content: a timed run of sprites.</summary>
public sealed class FrameClipInfo
{
    public string name = string.Empty;

    public bool loop;

    /// <summary>Length of the clip in seconds; each sprite shows for during / sprites.Length.</summary>
    public float during;

    /// <summary>The frames in playing order.</summary>
    public Sprite[] sprites = Array.Empty<Sprite>();

    public override string ToString() => $"{name} ({sprites.Length} frames, {during} s{(loop ? ", loop" : string.Empty)})";
}
