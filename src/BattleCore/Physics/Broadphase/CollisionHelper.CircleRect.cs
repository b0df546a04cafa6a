using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

public partial class CollisionHelper
{
    /// <summary>
    /// Circle A against rectangle B by separating axes with corner regions. The rectangle's offset turns
    /// clockwise by its flip-corrected angle, while its corners and normals turn counterclockwise by it.
    /// </summary>
    public static void OnCircleRectCollisionOffset(
        in ColliderComponent ca, in TransformComponent ta, in ColliderComponent cb, in TransformComponent tb, ref ContactInfo contactInfo)
    {
        contactInfo = default;
        var angle = tb.isFlipX ? -tb.rotation : tb.rotation;
        var r = ca.Size.x;
        var c = ta.position + TurnOffset(ca.Offset, ta.rotation);
        var k = tb.position + (tb.rotation == 0 ? cb.Offset : TurnClockwise(cb.Offset, angle));
        var p = TurnClockwise(c - k, angle);

        var vertices = cb.Vertices;
        var normals = cb.Normals;
        var best = -float.MaxValue;
        var face = 0;
        for (var i = 0; i < 4; i++)
        {
            var s = Dot(normals[i], p - vertices[i]);
            if (s > r)
            {
                contactInfo.Hit = false;
                return;
            }

            if (s > best)
            {
                best = s;
                face = i;
            }
        }

        if (best < MathHelper.EPSILON)
        {
            contactInfo.Hit = true;
            contactInfo.Normal = -TurnCounterclockwise(normals[face], angle);
            contactInfo.HitPoint = c + contactInfo.Normal * r;
            contactInfo.Penetration = r;
            return;
        }

        // In the corner regions the depth stays the face separation, not the corner distance.
        contactInfo.Penetration = r - best;
        var q1 = vertices[face];
        var q2 = vertices[face == 3 ? 0 : face + 1];
        if (Dot(p - q1, q2 - q1) <= 0)
        {
            CornerContact(q1, p, r, k, angle, ref contactInfo);
            return;
        }

        if (Dot(p - q2, q1 - q2) <= 0)
        {
            CornerContact(q2, p, r, k, angle, ref contactInfo);
            return;
        }

        if (Dot(p - q1, normals[face]) > r)
        {
            contactInfo.Hit = false;
            return;
        }

        contactInfo.Hit = true;
        contactInfo.Normal = -TurnCounterclockwise(normals[face], angle);
        contactInfo.HitPoint = c + contactInfo.Normal * r;
    }

    /// <summary>
    /// Overlap of circle A and rectangle B without contact geometry: sets Hit and HitPoint (the circle's
    /// centre) only. Offsets are not turned; the centre offset turns counterclockwise by the stored rotation.
    /// </summary>
    public static void OnCircleRectCollision(
        in ColliderComponent ca, in TransformComponent ta, in ColliderComponent cb, in TransformComponent tb, ref ContactInfo contactInfo)
    {
        contactInfo = default;
        var r = ca.Size.x;
        var h = cb.Size;
        var c = ta.position + ca.Offset;
        var k = tb.position + cb.Offset;
        var p = TurnCounterclockwise(c - k, tb.rotation);
        var ax = MathF.Abs(p.x);
        var ay = MathF.Abs(p.y);
        if (ax > h.x + r || ay > h.y + r)
        {
            return;
        }

        if (ax <= h.x || ay <= h.y)
        {
            contactInfo.Hit = true;
        }
        else
        {
            var dx = ax - h.x;
            var dy = ay - h.y;
            contactInfo.Hit = dx * dx + dy * dy <= r * r;
        }

        if (contactInfo.Hit)
        {
            contactInfo.HitPoint = c;
        }
    }

    private static void CornerContact(Float2 corner, Float2 p, float r, Float2 k, float angle, ref ContactInfo contactInfo)
    {
        var toCorner = corner - p;
        if (Dot(toCorner, toCorner) > r * r)
        {
            contactInfo.Hit = false;
            return;
        }

        contactInfo.Hit = true;
        contactInfo.Normal = SafeNormalize(TurnCounterclockwise(toCorner, angle));
        contactInfo.HitPoint = k + TurnCounterclockwise(corner, angle);
    }
}
