using BattleCore.Engine.Mathematics;

namespace BroadPhasePhysic2D;

/// <summary>An axis-aligned box that is not pooled; ray casting builds its cell boxes from it.</summary>
public struct AABBStruct
{
    /// <summary>Lower-left corner in world units.</summary>
    public Float2 Min;
    /// <summary>Upper-right corner in world units.</summary>
    public Float2 Max;
    /// <summary>The half extents the box was built from.</summary>
    public Float2 Size;

    /// <summary>The box of a shape with no offset and no flip.</summary>
    public AABBStruct(Float2 size, Float2 position, float rotation)
    {
        AABB.Bounds(size, position, default, rotation, false, out Min, out Max);
        Size = size;
    }

    /// <summary>True when the boxes overlap or touch (closed test).</summary>
    public readonly bool Overlap(AABB other) =>
        !(Max.x < other.Min.x || Min.x > other.Max.x || Max.y < other.Min.y || Min.y > other.Max.y);

    /// <summary>True when the boxes overlap or touch (closed test).</summary>
    public readonly bool Overlap(AABBStruct other) =>
        !(Max.x < other.Min.x || Min.x > other.Max.x || Max.y < other.Min.y || Min.y > other.Max.y);

    public override readonly string ToString() => string.Format("({0}, {1})", Min, Max);
}
