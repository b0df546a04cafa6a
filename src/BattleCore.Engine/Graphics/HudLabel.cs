using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>One HUD text: screen pixels from the top left, font size in pixels. Its text lives in its <see cref="HudText"/>.</summary>
public readonly struct HudLabel
{
    internal HudLabel(int x, int y, int fontSize, Color color, int textStart, int textLength)
    {
        this.x = x;
        this.y = y;
        this.fontSize = fontSize;
        this.color = color;
        this.textStart = textStart;
        this.textLength = textLength;
    }

    /// <summary>Left edge in screen pixels.</summary>
    public int x { get; }

    /// <summary>Top edge in screen pixels, growing downwards.</summary>
    public int y { get; }

    /// <summary>Font height in pixels.</summary>
    public int fontSize { get; }

    public Color color { get; }

    /// <summary>Characters of the text; read them with <see cref="HudText.GetText"/>.</summary>
    public int textLength { get; }

    internal int textStart { get; }
}
