using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameComponents.Rendering;

/// <summary>Tint of a sprite drawn one by one.</summary>
public struct ColorComponent : IResetHook<ColorComponent>
{
    public Color mainColor;
    public Color lerpColor;

    public void Reset(ref ColorComponent c)
    {
        c.mainColor = new Color(1, 1, 1, 1);
        c.lerpColor = new Color(1, 1, 1, 0);
    }
}
