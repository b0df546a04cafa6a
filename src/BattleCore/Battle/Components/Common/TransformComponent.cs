using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

/// <summary>Where and how an entity is drawn and where its body is.</summary>
public struct TransformComponent : IResetHook<TransformComponent>
{
    /// <summary>World position, in world units (100 texture pixels each).</summary>
    public Float2 position;
    /// <summary>Factors applied to the sprite's size; the reset hook sets (1, 1).</summary>
    public Float2 scale;
    /// <summary>Clockwise turn in radians, 0 pointing up (+y).</summary>
    public float rotation;
    /// <summary>Mirrors left-right, after the rotation.</summary>
    public bool isFlipX;
    /// <summary>Mirrors top-bottom, after the rotation.</summary>
    public bool isFlipY;

    /// <summary>The parent's world transform, valid while <see cref="useMatrix"/> is set.</summary>
    public Float4x4 matrix;
    /// <summary>Set by the matrix system for a child entity; draw paths then place the entity relative to <see cref="matrix"/>.</summary>
    public bool useMatrix;

    /// <summary>Origin, scale (1, 1), no turn or flip, identity matrix.</summary>
    public void Reset(ref TransformComponent c)
    {
        c.position = default;
        c.scale = new Float2(1, 1);
        c.rotation = 0;
        c.isFlipX = false;
        c.isFlipY = false;
        c.matrix = Float4x4.identity;
        c.useMatrix = false;
    }
}
