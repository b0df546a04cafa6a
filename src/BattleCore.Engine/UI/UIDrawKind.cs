namespace BattleCore.Engine.UI;

/// <summary>What one element a canvas emits draws.</summary>
public enum UIDrawKind
{
    /// <summary>A rectangle filled with a colour, or with part of a texture tinted by it.</summary>
    Quad,

    /// <summary>A text in the HUD's font from the rectangle's top left.</summary>
    Text,

    /// <summary>A thick line from one point to another.</summary>
    Line,
}
