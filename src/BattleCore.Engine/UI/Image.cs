using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.UI;

/// <summary>A UI image: its sprite stretched over its node's rectangle, or a plain colour when it has none.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture stretched over the rectangle; null fills it with the colour.</summary>
    public Sprite? sprite { get; set; }
}
