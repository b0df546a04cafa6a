using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace BattleCore.Engine.UI;

/// <summary>
/// One recorded UI draw, in screen pixels with y from the bottom. <see cref="source"/> is the image, text,
/// particle system or trail it came from.
/// </summary>
public readonly struct UIDraw
{
    internal UIDraw(UIDrawKind kind, SceneComponent source, Rect rect, Color color)
    {
        this.kind = kind;
        this.source = source;
        this.rect = rect;
        this.color = color;
    }

    public UIDrawKind kind { get; }

    public SceneComponent source { get; }

    /// <summary>The filled rectangle (quad) or the text's box (text).</summary>
    public Rect rect { get; }

    public Color color { get; }

    /// <summary>The quad's texture; null fills it with <see cref="color"/>.</summary>
    public Texture2D? texture { get; init; }

    /// <summary>The part of <see cref="texture"/> shown, in texture pixels with y from the bottom.</summary>
    public Rect textureRect { get; init; }

    /// <summary>The characters of a text draw; null for the other kinds.</summary>
    public string? text { get; init; }

    /// <summary>Line height in pixels of a text draw.</summary>
    public int fontSize { get; init; }

    /// <summary>Start of a line draw, screen pixels with y from the bottom.</summary>
    public Float2 from { get; init; }

    /// <summary>End of a line draw, screen pixels with y from the bottom.</summary>
    public Float2 to { get; init; }

    /// <summary>Thickness in pixels of a line draw.</summary>
    public float width { get; init; }
}
