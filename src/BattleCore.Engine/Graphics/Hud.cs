using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>HUD text drawing into the frame's <see cref="Graphics.hudText"/>. Main thread only.</summary>
public static class Hud
{
    /// <summary>Queues <paramref name="text"/> at pixel (x, y) from the top left; format numbers into a span to stay allocation-free.</summary>
    public static void DrawText(ReadOnlySpan<char> text, int x, int y, int fontSize, Color color) =>
        Graphics.hudText.Add(text, x, y, fontSize, color);

    /// <summary>Queues a filled rectangle at pixel (x, y) from the top left, behind every HUD text of the frame.</summary>
    public static void DrawPanel(int x, int y, int width, int height, Color color) =>
        Graphics.hudText.AddPanel(new HudPanel(x, y, width, height, color));
}
