namespace BattleCore.Engine.UI;

/// <summary>A UI text in the HUD's font, drawn from the top left of its node's rectangle.</summary>
public sealed class UIText : Graphic
{
    public string text { get; set; } = string.Empty;

    /// <summary>Height of a line in pixels.</summary>
    public int fontSize { get; set; } = 20;
}
