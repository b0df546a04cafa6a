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
        contactInfo = default;
        var centreA = ta.position + TurnOffset(ca.Offset, ta.rotation);
        var centreB = tb.position + TurnOffset(cb.Offset, tb.rotation);
        var d = centreB - centreA;
        var q = Dot(d, d);
        var radius = ca.Size.x + cb.Size.x;
        if (q >= radius * radius)
        {
            contactInfo.Hit = false;
            return;
        }

        contactInfo.Hit = true;
        var dist = MathF.Sqrt(q);
        if (MathF.Abs(dist) <= MathHelper.EPSILON)
        {
            contactInfo.Penetration = ca.Size.x;
            contactInfo.HitPoint = centreA;
            contactInfo.Normal = new Float2(1, 0);
            return;
        }

        contactInfo.Penetration = radius - dist;
        contactInfo.Normal = d / dist;
        contactInfo.HitPoint = centreA + contactInfo.Normal * (ca.Size.x - contactInfo.Penetration * 0.5f);
    }
}
