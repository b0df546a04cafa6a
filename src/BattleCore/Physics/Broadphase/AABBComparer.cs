namespace BroadPhasePhysic2D;

/// <summary>Orders chunk entries by their box's Min on one axis, for the sweep.</summary>
public sealed class AABBComparer : IComparer<BroadphaseAABB>
{
    // 0 = x, 1 = y.
    private int _axis;

    public int Compare(BroadphaseAABB a, BroadphaseAABB b)
    {
        var va = _axis == 0 ? a.AABB!.Min.x : a.AABB!.Min.y;
        var vb = _axis == 0 ? b.AABB!.Min.x : b.AABB!.Min.y;
        if (va < vb)
        {
            return -1;
        }

        return va > vb ? 1 : 0;
    }

    public void UpdateSortAxis(int axis) => _axis = axis;
}
