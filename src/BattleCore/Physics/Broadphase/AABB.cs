using BattleCore.Engine.Framework;
using BattleCore.Engine.Mathematics;
using GameSystems;

namespace BroadPhasePhysic2D;

/// <summary>A pooled axis-aligned box standing for a body in the broadphase.</summary>
public sealed class AABB : IPoolable
{
    /// <summary>Lower-left corner in world units.</summary>
    public Float2 Min;
    /// <summary>Upper-right corner in world units.</summary>
    public Float2 Max;

    /// <summary>The half extents given to <see cref="New"/>; <see cref="Update"/> leaves it alone.</summary>
    public Float2 Size;

    /// <summary>Takes a box from the pool and fits it to the shape.</summary>
    public static AABB New(Float2 size, Float2 position, Float2 offset, float rotation, bool flipX)
    {
        var box = ObjectPool<AABB>.Shared.Take();
        box.Update(size, position, offset, rotation, flipX);
        box.Size = size;
        return box;
    }

    /// <summary>Fits Min and Max around the shape of half extents size, turned clockwise by rotation.</summary>
    public void Update(Float2 size, Float2 position, Float2 offset, float rotation, bool flipX)
    {
        Bounds(size, position, offset, rotation, flipX, out Min, out Max);
    }

    /// <summary>Closed test: boxes that only touch overlap.</summary>
    public bool Overlap(AABB other) =>
        !(Max.x < other.Min.x || Min.x > other.Max.x || Max.y < other.Min.y || Min.y > other.Max.y);

    /// <summary>Returns the box to the pool.</summary>
    public void Release() => ObjectPool<AABB>.Shared.Return(this);

    /// <summary>Pool clear hook; a reused box keeps its old values until <see cref="New"/> overwrites them.</summary>
    public void Clear()
    {
    }

    void IPoolable.OnClear() => Clear();

    /// <summary>
    /// Called on a bounds box: moves position so that a box of half extents size centred at position + offset
    /// lies inside, on the chosen axes. True when the position moved.
    /// </summary>
    public bool BoundsPositionFix(ref Float2 position, Float2 size, Float2 offset, bool axisX, bool axisY)
    {
        var moved = false;
        if (axisX)
        {
            moved |= FixAxis(ref position.x, size.x, offset.x, Min.x, Max.x);
        }

        if (axisY)
        {
            moved |= FixAxis(ref position.y, size.y, offset.y, Min.y, Max.y);
        }

        return moved;
    }

    /// <summary>Both corners, for messages.</summary>
    public override string ToString() => string.Format("({0}, {1})", Min, Max);

    internal static void Bounds(Float2 s, Float2 p, Float2 o, float rotation, bool flipX, out Float2 min, out Float2 max)
    {
        var theta = flipX ? -rotation : rotation;
        var cos = 1f;
        var sin = 0f;
        if (theta != 0)
        {
            cos = (float)DeterministicMath.Cos(theta);
            sin = (float)DeterministicMath.Sin(theta);
            o = new Float2(o.x * cos + o.y * sin, o.y * cos - o.x * sin);
        }

        var hw = MathF.Max(MathF.Abs(s.x * cos + s.y * sin), MathF.Abs(s.x * cos - s.y * sin));
        var hh = MathF.Max(MathF.Abs(s.x * sin - s.y * cos), MathF.Abs(s.x * sin + s.y * cos));
        min = new Float2(p.x + o.x - hw, p.y + o.y - hh);
        max = new Float2(p.x + o.x + hw, p.y + o.y + hh);
    }

    private static bool FixAxis(ref float p, float s, float o, float min, float max)
    {
        var moved = false;
        if (o + (s + p) > max)
        {
            p = ((max - s) - MathHelper.EPSILON) - o;
            moved = true;
        }

        // The lower side is checked last, so a box larger than the bounds ends flush with it.
        if (o + (p - s) < min)
        {
            p = ((s + min) + MathHelper.EPSILON) - o;
            moved = true;
        }

        return moved;
    }
}
