using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

public partial class CollisionHelper
{
    /// <summary>
    /// True when the segment from Source to Target crosses an edge of the rectangle of <paramref name="col"/>
    /// placed at the entity position (no offset), its corners turned counterclockwise by the flip-corrected
    /// angle; <paramref name="hitPoint"/> is the crossing nearest the source.
    /// </summary>
    public static bool OnRectIntersection(in RayComponent ray, in ColliderComponent col, in TransformComponent tr, ref Float2 hitPoint)
    {
        hitPoint = default;
        var angle = tr.isFlipX ? -tr.rotation : tr.rotation;
        var vertices = col.Vertices;
        var w0 = TurnCounterclockwise(vertices.c0, angle) + tr.position;
        var w1 = TurnCounterclockwise(vertices.c1, angle) + tr.position;
        var w2 = TurnCounterclockwise(vertices.c2, angle) + tr.position;
        var w3 = TurnCounterclockwise(vertices.c3, angle) + tr.position;
        var source = ray.Source;
        var r = ray.Target - source;
        var best = float.MaxValue;
        EdgeCrossing(w0, w1, source, r, ref best, ref hitPoint);
        EdgeCrossing(w1, w2, source, r, ref best, ref hitPoint);
        EdgeCrossing(w2, w3, source, r, ref best, ref hitPoint);
        EdgeCrossing(w3, w0, source, r, ref best, ref hitPoint);
        return best < float.MaxValue;
    }

    private static void EdgeCrossing(Float2 p1, Float2 p2, Float2 source, Float2 r, ref float best, ref Float2 hitPoint)
    {
        var e = p2 - p1;
        var den = e.y * r.x - e.x * r.y;
        if (MathF.Abs(den) <= MathHelper.EPSILON)
        {
            return;
        }

        var t = (e.y * (p1.x - source.x) - e.x * (p1.y - source.y)) / den;
        if (!(t >= 0 && t <= 1))
        {
            return;
        }

        var u = (r.y * (p1.x - source.x) - r.x * (p1.y - source.y)) / den;
        if (!(u >= 0 && u <= 1))
        {
            return;
        }

        var hit = source + r * t;
        var toHit = hit - source;
        var d2 = Dot(toHit, toHit);
        if (d2 < best)
        {
            hitPoint = hit;
            best = d2;
        }
    }
}
