using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// A rectangle of a texture drawn as one picture. <see cref="rect"/> is in texture pixels with y measured
/// from the bottom of the texture; <see cref="border"/> is (left, bottom, right, top) in pixels;
/// <see cref="pivot"/> is in pixels from the rectangle's bottom-left corner.
/// </summary>
public sealed class Sprite
{
    /// <summary>A picture of <paramref name="texture"/>'s <paramref name="rect"/>, in texture pixels from the bottom-left; <paramref name="pixelsPerUnit"/> texture pixels make one world unit.</summary>
    public Sprite(Texture2D texture, Rect rect, Float4 border, Float2 pivot, string name = "", float pixelsPerUnit = 100f)
    {
        this.texture = texture;
        this.rect = rect;
        this.border = border;
        this.pivot = pivot;
        this.name = name;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; set; }

    public Texture2D texture { get; }

    /// <summary>The rectangle in texture pixels, y from the bottom of the texture.</summary>
    public Rect rect { get; }

    /// <summary>Inner border in pixels: (left, bottom, right, top).</summary>
    public Float4 border { get; }

    /// <summary>The point placed at the object's origin, in pixels from the rectangle's bottom-left.</summary>
    public Float2 pivot { get; }

    /// <summary>Texture pixels per world unit; default 100.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>True once <see cref="Destroy"/> ran; a destroyed sprite is no longer drawn.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the sprite as gone; its texture stays with whoever else uses it.</summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>Name, rectangle and texture name, for messages.</summary>
    public override string ToString() => $"Sprite '{name}' {rect} of {texture.name}";
}
