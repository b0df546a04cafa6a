using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;

namespace GameSystems.Physic2D;

/// <summary>
/// A registered body's box as the sweep and the rays read it: kept by entity in one dense array, a copy of the
/// pooled <c>AABB</c> that the registration shares, so the hot loops never chase the scattered box objects.
/// </summary>
internal struct BodyBox
{
    public Float2 Min;
    public Float2 Max;

    /// <summary>The closed overlap test of <c>AABB.Overlap</c>, against the box from min to max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(Float2 min, Float2 max) =>
        !(Max.x < min.x || Min.x > max.x || Max.y < min.y || Min.y > max.y);
}
