using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>A filled rectangle behind HUD texts: screen pixels from the top left.</summary>
public readonly record struct HudPanel(int x, int y, int width, int height, Color color);
