/*
 * Short builders for collider, transform and ray components, so shape tests can state their
 * geometry in one line.
 */
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;

namespace BattleCore.Tests.Fixtures;

/// <summary>Colliders and transforms for shape tests.</summary>
public static class Shapes
{
    /// <summary>
    /// The radius goes into both parts of Size.
    /// </summary>
    public static ColliderComponent Circle(float radius, float offsetX = 0, float offsetY = 0) => new()
    {
        ColliderType = ColliderType.Circle,
        Size = new Float2(radius, radius),
        Offset = new Float2(offsetX, offsetY),
    };

    /// <summary>
    /// Size holds half extents: Rect(2, 1) is 4 wide and 2 high.
    /// </summary>
    public static ColliderComponent Rect(float halfWidth, float halfHeight, float offsetX = 0, float offsetY = 0) => new()
    {
        ColliderType = ColliderType.Rect,
        Size = new Float2(halfWidth, halfHeight),
        Offset = new Float2(offsetX, offsetY),
    };

    public static TransformComponent At(float x, float y, float rotation = 0, bool flipX = false) => new()
    {
        position = new Float2(x, y),
        scale = new Float2(1, 1),
        rotation = rotation,
        isFlipX = flipX,
    };

    /// <summary>
    /// Dir is the whole way to the target, not a unit vector: from (1, 1) to (4, 5) it is (3, 4),
    /// and with Length 1, Source + Dir * Length is the target.
    /// </summary>
    public static RayComponent Ray(float fromX, float fromY, float toX, float toY) => new()
    {
        Source = new Float2(fromX, fromY),
        Dir = new Float2(toX - fromX, toY - fromY),
        Length = 1,
    };
}
