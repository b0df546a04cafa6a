using BattleCore.Engine.Ecs;
using BattleCore.Engine.Mathematics;

namespace GameComponents.Common;

/// <summary>Where and how an entity is drawn and where its body is.</summary>
public struct TransformComponent : IResetHook<TransformComponent>
{
    public Float2 position;
    public Float2 scale;
    public float rotation;
    public bool isFlipX;
    public bool isFlipY;

    /// <summary>The parent's world transform, valid while <see cref="useMatrix"/> is set.</summary>
    public Float4x4 matrix;
    public bool useMatrix;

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
