/*
 * Tests two circles for overlap: the component overload places both centres from position and
 * turned offset, and the placed-circle overload fills the contact from them.
 */
using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

public partial class CollisionHelper
{
    /// <summary>Circles that only touch do not collide; the offsets turn clockwise, flips play no part.</summary>
    public static void OnCircleCircleCollision(
        in ColliderComponent ca, in TransformComponent ta, in ColliderComponent cb, in TransformComponent tb, ref ContactInfo contactInfo)
    {
        OnCircleCircleCollision(ta.position + TurnOffset(ca.Offset, ta.rotation), ca.Size.x, tb.position + TurnOffset(cb.Offset, tb.rotation), cb.Size.x, ref contactInfo);
    }

    /// <summary>The same test on circles already placed: centres in world units and radii.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void OnCircleCircleCollision(Float2 centreA, float radiusA, Float2 centreB, float radiusB, ref ContactInfo contactInfo)
    {
        contactInfo = default;
        var d = centreB - centreA;
        var q = Dot(d, d);
        var radius = radiusA + radiusB;
        // Comparing squares spares separated pairs the root; radii 2 and 3 at distance 5 give 25
        // >= 25, a miss.
        if (q >= radius * radius)
        {
            contactInfo.Hit = false;
            return;
        }

        contactInfo.Hit = true;
        var dist = MathF.Sqrt(q);
        // Nearly coincident centres give no reliable direction, and dividing by a zero distance
        // would give NaN, so the normal is fixed.
        if (MathF.Abs(dist) <= MathHelper.EPSILON)
        {
            contactInfo.Penetration = radiusA;
            contactInfo.HitPoint = centreA;
            contactInfo.Normal = new Float2(1, 0);
            return;
        }

        contactInfo.Penetration = radius - dist;
        // Unit length, pointing from A towards B.
        contactInfo.Normal = d / dist;
        // Middle of the overlap: radii 2 and 3 at distance 4 give depth 1 and a point 1.5 from A.
        contactInfo.HitPoint = centreA + contactInfo.Normal * (radiusA - contactInfo.Penetration * 0.5f);
    }
}
