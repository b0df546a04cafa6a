using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Scene;

/// <summary>An axis-aligned 2D box on a scene object, in its local units: full size and centre offset.</summary>
public sealed class BoxCollider : SceneComponent
{
    public Float2 size = new(1f, 1f);

    public Float2 offset;
}
