using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

public partial class CollisionHelper
{
    /// <summary>
    /// True when the whole line through Source and Target meets the circle of <paramref name="col"/> placed at
    /// the entity position (no offset); the nearer crossing may lie behind the source or beyond the target.
    /// </summary>
    public static bool OnCircleIntersection(in RayComponent ray, in ColliderComponent col, in TransformComponent tr, ref Float2 hitPoint)
    {
        hitPoint = default;
        var s = ray.Source;
        var d = ray.Target - s;
        var a = Dot(d, d);
        if (a <= MathHelper.EPSILON)
        {
            return false;
        }

        var f = s - tr.position;
        var r = col.Size.x;
        var b = 2 * Dot(d, f);
        var c = Dot(f, f) - r * r;
        var disc = b * b - 4 * a * c;
        if (disc < 0)
        {
            return false;
        }

        if (MathF.Abs(disc) <= MathHelper.EPSILON)
        {
            hitPoint = s + d * (b / (-2 * a));
            return true;
        }

        var root = MathF.Sqrt(disc);
        var p1 = s + d * ((root - b) / (2 * a));
        var p2 = s + d * ((-b - root) / (2 * a));
        var e1 = p1 - s;
        var e2 = p2 - s;
        hitPoint = Dot(e1, e1) < Dot(e2, e2) ? p1 : p2;
        return true;
    }
}
