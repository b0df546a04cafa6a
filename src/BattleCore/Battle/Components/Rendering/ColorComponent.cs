using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameComponents.Rendering;

/// <summary>Tint of a sprite drawn one by one.</summary>
public struct ColorComponent : IResetHook<ColorComponent>
{
    /// <summary>Passed to the material as "_MainColor"; the reset hook sets opaque white.</summary>
    public Color mainColor;
    /// <summary>Passed to the material as "_LerpColor"; the reset hook sets white with alpha 0 (no blend).</summary>
    public Color lerpColor;

    /// <summary>Opaque white tint and no blend colour.</summary>
    public void Reset(ref ColorComponent c)
    {
        c.mainColor = new Color(1, 1, 1, 1);
        c.lerpColor = new Color(1, 1, 1, 0);
    }
}
