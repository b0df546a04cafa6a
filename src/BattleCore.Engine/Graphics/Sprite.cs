using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// A rectangle of a texture drawn as one picture. <see cref="rect"/> is in texture pixels with y measured
/// from the bottom of the texture; <see cref="border"/> is (left, bottom, right, top) in pixels;
/// <see cref="pivot"/> is in pixels from the rectangle's bottom-left corner.
/// </summary>
public sealed class Sprite
{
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

    public Rect rect { get; }

    public Float4 border { get; }

    public Float2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>True once <see cref="Destroy"/> ran; a destroyed sprite is no longer drawn.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Marks the sprite as gone; its texture stays with whoever else uses it.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"Sprite '{name}' {rect} of {texture.name}";
}
