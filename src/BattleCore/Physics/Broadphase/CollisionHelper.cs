using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

/// <summary>
/// Stateless shape tests: circle and rectangle overlaps that fill a contact record, ray tests against one
/// shape, the cell walk along a ray, and placing a point on a turned box. Components come in read-only (in),
/// only the by-reference outputs are written, and nothing allocates, so any thread may call them. The
/// turning sense differs between routines and is stated on each.
/// </summary>
public class CollisionHelper
{
    // Smallest normal float: below this squared length a vector counts as zero when normalised.
    private const float MinNormalSquared = 1.1754944e-38f;

    // Shifts the cell walk into non-negative coordinates.
    private const float WalkShift = 65535.0f;

    /// <summary>A contact between two colliders, owned by the caller and reset by every overlap test.</summary>
    public struct ContactInfo
    {
        /// <summary>Overlap depth along <see cref="Normal"/>; 0 where a test does not compute one.</summary>
        public float Penetration;

        /// <summary>Contact direction from the first collider towards the second; (0, 0) where not computed.</summary>
        public Float2 Normal;
        public Float2 HitPoint;
        public bool Hit;
    }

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
        contactInfo.Penetration = oy < ox ? oy : ox;
        contactInfo.HitPoint = m + n * contactInfo.Penetration;
    }

    /// <summary>
    /// Lists the unit cells, counted from the origin, that the segment from Source to Target crosses, with the
    /// point where it enters each: <paramref name="length"/> = cells + 1 points, the last being the target.
    /// At an exact cell corner the x step comes first. Buffers too short for the walk raise an index error at
    /// the first entry that does not fit; rays from beyond the supported range (-65535 and lower, or not
    /// finite) give the cell counts the arithmetic gives, so an infinite reach raises that error too.
    /// </summary>
    public static void RayTrace(in RayComponent ray, ref int[] chunks, ref Float2[] points, ref int length)
    {
        var shift = new Float2(WalkShift, WalkShift);
        var s = ray.Source + shift;
        var t = ray.Target + shift;
        var d = t - s;
        var cx = WalkCell(MathF.Abs(s.x));
        var cy = WalkCell(MathF.Abs(s.y));

        // Counted in 64 bits so that walks from non-finite points cannot wrap into a short or negative count.
        long count;
        int stepX, stepY;
        float tMaxX, tMaxY;
        var tDeltaX = 1f / MathF.Abs(d.x);
        if (MathF.Abs(d.x) < MathHelper.EPSILON)
        {
            stepX = 0;
            count = 1;
            tMaxX = tDeltaX;
        }
        else
        {
            long endX = WalkCell(MathF.Floor(t.x));
            if (t.x > s.x)
            {
                stepX = 1;
                count = endX - cx + 1;
                tMaxX = (MathF.Floor(s.x) + 1 - s.x) * tDeltaX;
            }
            else
            {
                stepX = -1;
                count = cx - endX + 1;
                tMaxX = (s.x - MathF.Floor(s.x)) * tDeltaX;
            }
        }

        var tDeltaY = 1f / MathF.Abs(d.y);
        if (MathF.Abs(d.y) < MathHelper.EPSILON)
        {
            stepY = 0;
            tMaxY = tDeltaY;
        }
        else
        {
            long endY = WalkCell(MathF.Floor(t.y));
            if (t.y > s.y)
            {
                stepY = 1;
                count += endY - cy;
                tMaxY = (MathF.Floor(s.y) + 1 - s.y) * tDeltaY;
            }
            else
            {
                stepY = -1;
                count += cy - endY;
                tMaxY = (s.y - MathF.Floor(s.y)) * tDeltaY;
            }
        }

        length = (int)Math.Clamp(count + 1, int.MinValue, int.MaxValue);
        var chunkBuffer = chunks;
        var pointBuffer = points;
        var step = 0f;
        for (long i = 0; i < count; i++)
        {
            pointBuffer[i] = s + d * step - shift;
            chunkBuffer[i] = WalkChunkId(cx, cy);
            if (tMaxY < tMaxX)
            {
                step = tMaxY;
                tMaxY += tDeltaY;
                cy += stepY;
            }
            else
            {
                step = tMaxX;
                tMaxX += tDeltaX;
                cx += stepX;
            }
        }

        pointBuffer[length - 1] = t - shift;
    }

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

    /// <summary>
    /// The point (Point x Sign) of a box's frame, turned counterclockwise by the box angle given as
    /// (cos, sin) and moved to the box position; with half extents and signs of 1 it yields a corner.
    /// </summary>
    public static Float2 TranslatePointOnBox(ref Float2 BoxPosition, ref Float2 BoxRotation, Float2 Point, ref Float2 Sign)
    {
        var q = new Float2(Point.x * Sign.x, Point.y * Sign.y);
        var c = BoxRotation.x;
        var s = BoxRotation.y;
        return BoxPosition + new Float2(q.x * c - q.y * s, q.x * s + q.y * c);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Float2 a, Float2 b) => a.x * b.x + a.y * b.y;

    // An offset under a rotation of exactly 0 is used as it is, without evaluating sine and cosine.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Float2 TurnOffset(Float2 offset, float rotation) => rotation == 0 ? offset : TurnClockwise(offset, rotation);

    private static Float2 TurnClockwise(Float2 v, float angle)
    {
        var cos = (float)Math.Cos(angle);
        var sin = (float)Math.Sin(angle);
        return new Float2(v.x * cos + v.y * sin, -v.x * sin + v.y * cos);
    }

    private static Float2 TurnCounterclockwise(Float2 v, float angle)
    {
        var cos = (float)Math.Cos(angle);
        var sin = (float)Math.Sin(angle);
        return new Float2(v.x * cos - v.y * sin, v.x * sin + v.y * cos);
    }

    private static Float2 SafeNormalize(Float2 v)
    {
        var q = Dot(v, v);
        return q > MinNormalSquared ? v * (1f / MathF.Sqrt(q)) : default;
    }

    // Truncation towards zero that saturates, with NaN giving 0.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkCell(float v) => (int)v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WalkChunkId(int cx, int cy) => (((cx + 1) & 0xFFFF) << 16) | ((cy + 1) & 0xFFFF);
}
