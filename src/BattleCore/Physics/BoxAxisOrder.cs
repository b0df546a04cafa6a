using BroadPhasePhysic2D;

namespace GameSystems.Physic2D;

/// <summary>
/// The sweep's order of chunk entries, as <see cref="AABBComparer"/> gives it (Min on one axis; NaN compares
/// equal), read from the bodies' boxes by entity instead of through each entry's box object.
/// </summary>
internal readonly struct BoxAxisOrder : IComparer<BroadphaseAABB>
{
    private readonly BodyBox[] _boxes;
    private readonly int _axis;

    public BoxAxisOrder(BodyBox[] boxes, int axis)
    {
        _boxes = boxes;
        _axis = axis;
    }

    public int Compare(BroadphaseAABB a, BroadphaseAABB b)
    {
        var va = _axis == 0 ? _boxes[a.Entity].Min.x : _boxes[a.Entity].Min.y;
        var vb = _axis == 0 ? _boxes[b.Entity].Min.x : _boxes[b.Entity].Min.y;
        if (va < vb)
        {
            return -1;
        }

        return va > vb ? 1 : 0;
    }
}
