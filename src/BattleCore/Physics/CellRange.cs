using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

/// <summary>The cells a box covers, first to last on each axis, counted as the chunk ids count them.</summary>
internal readonly record struct CellRange(short X0, short X1, short Y0, short Y1, bool Known)
{
    public static CellRange Of(AABB box, AABB bounds)
    {
        var cx = (bounds.Min.x + bounds.Max.x) * 0.5f;
        var cy = (bounds.Min.y + bounds.Max.y) * 0.5f;
        return new CellRange(
            BroadphaseHelper.Cell(box.Min.x, cx),
            BroadphaseHelper.Cell(box.Max.x, cx),
            BroadphaseHelper.Cell(box.Min.y, cy),
            BroadphaseHelper.Cell(box.Max.y, cy),
            true);
    }
}
