using BattleCore.Engine.Mathematics;
using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

/// <summary>The cells a box covers, first to last on each axis, counted as the chunk ids count them.</summary>
internal readonly record struct CellRange(short X0, short X1, short Y0, short Y1, bool Known)
{
    public static CellRange Of(AABB box, float centreX, float centreY) => new(
        BroadphaseHelper.Cell(box.Min.x, centreX),
        BroadphaseHelper.Cell(box.Max.x, centreX),
        BroadphaseHelper.Cell(box.Min.y, centreY),
        BroadphaseHelper.Cell(box.Max.y, centreY),
        true);

    /// <summary>
    /// True only when the box still covers exactly these cells: each corner, less the centre and in cell units, lies
    /// in [cell, cell + 1), which is what flooring it gives. Not-a-number and far boxes answer false.
    /// </summary>
    public bool Holds(AABB box, float centreX, float centreY) => Holds(box.Min, box.Max, centreX, centreY);

    /// <summary>As <see cref="Holds(AABB, float, float)"/>, for the box from min to max.</summary>
    public bool Holds(Float2 min, Float2 max, float centreX, float centreY) =>
        Known
        && Within(min.x - centreX, X0)
        && Within(max.x - centreX, X1)
        && Within(min.y - centreY, Y0)
        && Within(max.y - centreY, Y1);

    private static bool Within(float offset, short cell)
    {
        var v = offset / BroadphaseHelper.ChunkSize;
        return v >= cell && v < cell + 1;
    }
}
