using BattleCore.Engine.Mathematics;

namespace GameContent;

/// <summary>The depth rule of render layers.</summary>
public static class RendererUtils
{
    /// <summary>position.z = -layer x 0.5; x and y unchanged.</summary>
    public static void CalculatePositionByLayer(int layer, ref Float3 position) => position.z = unchecked(-layer) * 0.5f;

    /// <summary>Changes nothing: sprites are placed by their centre whatever their size.</summary>
    public static void CalculatePositionBySize(Float2 anchor, Float2 size, ref Float3 position)
    {
    }
}
