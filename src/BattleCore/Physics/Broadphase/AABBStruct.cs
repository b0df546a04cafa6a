using BattleCore.Engine.Mathematics;

namespace BroadPhasePhysic2D;

/// <summary>An axis-aligned box that is not pooled; ray casting builds its cell boxes from it.</summary>
public struct AABBStruct
{
    public Float2 Min;
    public Float2 Max;
    public Float2 Size;

    /// <summary>The box of a shape with no offset and no flip.</summary>
    public AABBStruct(Float2 size, Float2 position, float rotation)
    {
        AABB.Bounds(size, position, default, rotation, false, out Min, out Max);
        Size = size;
    }

    public readonly bool Overlap(AABB other) =>
        !(Max.x < other.Min.x || Min.x > other.Max.x || Max.y < other.Min.y || Min.y > other.Max.y);

    public readonly bool Overlap(AABBStruct other) =>
        !(Max.x < other.Min.x || Min.x > other.Max.x || Max.y < other.Min.y || Min.y > other.Max.y);

    public override readonly string ToString() => string.Format("({0}, {1})", Min, Max);
}
