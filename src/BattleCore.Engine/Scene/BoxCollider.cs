using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Scene;

/// <summary>An axis-aligned 2D box on a scene object, in its local units: full size and centre offset.</summary>
public sealed class BoxCollider : SceneComponent
{
    /// <summary>Full width and height in the object's local units; default 1 x 1.</summary>
    public Float2 size = new(1f, 1f);

    /// <summary>Centre of the box relative to the object's position, in local units.</summary>
    public Float2 offset;
}
