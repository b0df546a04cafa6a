using System.Runtime.CompilerServices;
using BattleCore.Engine.Mathematics;
using GameComponents.Common;
using GameComponents.Physic2D;
using GameSystems;

namespace BroadPhasePhysic2D;

/// <summary>
/// Stateless shape tests: circle and rectangle overlaps that fill a contact record, ray tests against one
/// shape, the cell walk along a ray, and placing a point on a turned box; one file per pair of shapes. Components come in read-only (in),
/// only the by-reference outputs are written, and nothing allocates, so any thread may call them. The
/// turning sense differs between routines and is stated on each.
/// </summary>
public partial class CollisionHelper
{
    // Smallest normal float: below this squared length a vector counts as zero when normalised.
    private const float MinNormalSquared = 1.1754944e-38f;

    /// <summary>A contact between two colliders, owned by the caller and reset by every overlap test.</summary>
    public struct ContactInfo
    {
        /// <summary>Overlap depth along <see cref="Normal"/>; 0 where a test does not compute one.</summary>
        public float Penetration;

        /// <summary>Contact direction from the first collider towards the second; (0, 0) where not computed.</summary>
        public Float2 Normal;
        /// <summary>A point of the contact in world units, where the test computes one.</summary>
        public Float2 HitPoint;
        /// <summary>True when the shapes overlap; every other field is meaningful only then.</summary>
        public bool Hit;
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Float2 a, Float2 b) => a.x * b.x + a.y * b.y;

    // An offset under a rotation of exactly 0 is used as it is, without evaluating sine and cosine.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Float2 TurnOffset(Float2 offset, float rotation) => rotation == 0 ? offset : TurnClockwise(offset, rotation);

    private static Float2 TurnClockwise(Float2 v, float angle)
    {
        var cos = (float)DeterministicMath.Cos(angle);
        var sin = (float)DeterministicMath.Sin(angle);
        return new Float2(v.x * cos + v.y * sin, -v.x * sin + v.y * cos);
    }

    private static Float2 TurnCounterclockwise(Float2 v, float angle)
    {
        var cos = (float)DeterministicMath.Cos(angle);
        var sin = (float)DeterministicMath.Sin(angle);
        return new Float2(v.x * cos - v.y * sin, v.x * sin + v.y * cos);
    }

    private static Float2 SafeNormalize(Float2 v)
    {
        var q = Dot(v, v);
        return q > MinNormalSquared ? v * (1f / MathF.Sqrt(q)) : default;
    }
}
