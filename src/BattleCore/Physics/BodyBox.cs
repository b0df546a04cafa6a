using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BattleCore.Engine.Mathematics;

namespace GameSystems.Physic2D;

/// <summary>
/// A registered body's box as the sweep and the rays read it: kept by entity in one dense array, a copy of the
/// pooled <c>AABB</c> that the registration shares, so the hot loops never chase the scattered box objects. Beside
/// it, what pair finding asks of the body's cells, so a pair found costs no load beyond the two boxes; 32 bytes,
/// two to a cache line.
/// </summary>
[StructLayout(LayoutKind.Sequential, Size = 32)]
internal struct BodyBox
{
    public Float2 Min;
    public Float2 Max;

    /// <summary>The cells its chunk set was last built from, the range its ChunksHash was made of.</summary>
    public CellRange Range;

    /// <summary>Its <see cref="BodyCells"/> are ranked and uniform: a chunk can tell whether an earlier one finds its pairs.</summary>
    public bool Ordered;

    /// <summary>While its move of this frame is finished: the slot of the move's plan, or -1 when it has none.</summary>
    public int PlanSlot;

    /// <summary>The closed overlap test of <c>AABB.Overlap</c>, against the box from min to max.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly bool Overlaps(Float2 min, Float2 max) =>
        !(Max.x < min.x || Min.x > max.x || Max.y < min.y || Min.y > max.y);
}
