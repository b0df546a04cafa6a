namespace BroadPhasePhysic2D;

/// <summary>Orders chunk entries by their box's Min on one axis, for the sweep.</summary>
public sealed class AABBComparer : IComparer<BroadphaseAABB>
{
    // 0 = x, 1 = y.
    private int _axis;

    // Made once: sorting through IComparer<T> builds a new delegate on every call.
    private readonly Comparison<BroadphaseAABB> _comparison;

    /// <summary>A comparer on the x axis until <see cref="UpdateSortAxis"/> says otherwise.</summary>
    public AABBComparer() => _comparison = Compare;

    /// <summary>Compares the boxes' Min on the current axis; both entries must have a box.</summary>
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

    /// <summary>Sorts on x for 0, on y for 1.</summary>
    public void UpdateSortAxis(int axis) => _axis = axis;

    /// <summary>Sorts the entries by this order without allocating; not stable.</summary>
    internal void Sort(Span<BroadphaseAABB> items) => items.Sort(_comparison);
}
