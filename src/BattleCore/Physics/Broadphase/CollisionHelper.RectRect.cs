/*
 * Tests two boxes for overlap by comparing the distance between centres with the summed sizes, x
 * first and then y, and leaves at the first axis with a gap. Only an overlap fills in normal,
 * depth and contact point.
 */
using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

public partial class CollisionHelper
{
    /// <summary>
    /// Rectangles as axis-aligned boxes (rotation and flips ignored; offsets not turned). Touching boxes
    /// collide; the normal is the centre-to-centre direction, not the axis of least overlap.
    /// </summary>
    public static void OnRectRectCollision(
        in ColliderComponent ca, in TransformComponent ta, in ColliderComponent cb, in TransformComponent tb, ref ContactInfo contactInfo)
    {
        contactInfo = default;
        var a = ta.position + ca.Offset;
        var b = tb.position + cb.Offset;
        var n = MathHelper.Direction(b, a);
        var dx = MathF.Abs(a.x - b.x);
        // Size counts as a half extent: sizes 1 and 2 with centres 3 apart give 3 < 3, false, so
        // touching edges go on as a hit of depth 0.
        if (ca.Size.x + cb.Size.x < dx)
        {
            contactInfo.Hit = false;
            return;
        }

        var dy = MathF.Abs(a.y - b.y);
        if (ca.Size.y + cb.Size.y < dy)
        {
            contactInfo.Hit = false;
            return;
        }

        contactInfo.Hit = true;
        var m = (a + b) * 0.5f;
        // Both distances are absolute, so the sum is 0 only for coincident centres, which define
        // no direction; a fixed x normal is used instead.
        if (dx + dy == 0)
        {
            contactInfo.Penetration = 0;
            contactInfo.Normal = new Float2(1, 0);
            contactInfo.HitPoint = m;
            return;
        }

        contactInfo.Normal = n;
        var ox = MathF.Abs((ca.Size.x + cb.Size.x) - dx);
        var oy = MathF.Abs((ca.Size.y + cb.Size.y) - dy);
        // The smaller axis overlap is the depth: summed sizes (3, 3) at distances (1, 2) leave 2
        // and 1, giving 1.
        contactInfo.Penetration = oy < ox ? oy : ox;
        contactInfo.HitPoint = m + n * contactInfo.Penetration;
    }
}
