using System.Numerics;
using BattleCore.Engine.Mathematics;

namespace GameSystems;

/// <summary>
/// Small allocation-free helpers on 2-vectors and 2x2 matrices, direction constants, and random
/// choices drawn from the one shared generator <see cref="random"/>. The vector functions are pure and
/// thread-safe; the random helpers touch shared state without a lock, so one thread at a time.
/// </summary>
public static class MathHelper
{
    /// <summary>2^-23, the absolute tolerance of <see cref="Equal"/>.</summary>
    public const float EPSILON = 1.1920929e-07f;
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>The shared generator; state 0 (every draw 0) until the game seeds it.</summary>
    public static XorShift32 random;

    public static readonly Float2 up2 = new(0, 1);
    public static readonly Float2 left2 = new(-1, 0);
    public static readonly Float2 right2 = new(1, 0);
    public static readonly Float2 down2 = new(0, -1);
    public static readonly Float2 one2 = new(1, 1);

    /// <summary>True when a and b differ by at most <see cref="EPSILON"/>; false when either is NaN.</summary>
    public static bool Equal(float a, float b) => MathF.Abs(a - b) <= EPSILON;

    /// <summary>Matrix times column vector.</summary>
    public static Float2 Mul(Float2x2 lhs, Float2 rhs) =>
        new(lhs.c0.x * rhs.x + lhs.c1.x * rhs.y, lhs.c0.y * rhs.x + lhs.c1.y * rhs.y);

    public static Float2x2 Transpose(Float2x2 v) => new(new Float2(v.c0.x, v.c1.x), new Float2(v.c0.y, v.c1.y));

    /// <summary>Heading of <paramref name="direction"/>: 0 along +y, pi/2 along +x, in -pi .. pi.</summary>
    public static float Angle(Float2 direction) => (float)DeterministicMath.Atan2((double)direction.x, direction.y);

    /// <summary>Heading from <paramref name="p2"/> towards <paramref name="p1"/>; 0 for equal points.</summary>
    public static float Angle(Float2 p1, Float2 p2)
    {
        var d = p1 - p2;
        if (d.x == 0f && d.y == 0f)
        {
            return 0f;
        }

        return Angle(Normalize(d));
    }

    /// <summary>Unit vector of heading <paramref name="angle"/>: (sin, cos).</summary>
    public static Float2 Direction(float angle) => new((float)DeterministicMath.Sin((double)angle), (float)DeterministicMath.Cos((double)angle));

    /// <summary>Unit vector from <paramref name="pos2"/> towards <paramref name="pos1"/>; zero for equal points.</summary>
    public static Float2 Direction(Float2 pos1, Float2 pos2)
    {
        var d = pos1 - pos2;
        if (d.x == 0f && d.y == 0f)
        {
            return default;
        }

        return Normalize(d);
    }

    /// <summary>The same vector as the engine's <see cref="Float2"/>.</summary>
    public static Float2 Vector2Float(Vector2 value) => new(value.X, value.Y);

    /// <summary>The vector with z = 0.</summary>
    public static Vector3 Float2ToVector3(Float2 value) => new(value.x, value.y, 0f);

    /// <summary>Sine of an angle in degrees.</summary>
    public static float sin(float angle)
    {
        var radians = angle * Deg2Rad;
        return (float)DeterministicMath.Sin((double)radians);
    }

    /// <summary>Cosine of an angle in degrees.</summary>
    public static float cos(float angle)
    {
        var radians = angle * Deg2Rad;
        return (float)DeterministicMath.Cos((double)radians);
    }

    /// <summary>Straight line from p0 to p1; t is not clamped.</summary>
    public static Float2 Bezier(Float2 p0, Float2 p1, float t)
    {
        var u = 1f - t;
        return Lerp(p0, p1, t, u);
    }

    /// <summary>Quadratic Bezier curve through control points p0 to p2 at t (de Casteljau); t is not clamped.</summary>
    public static float Bezier(float p0, float p1, float p2, float t)
    {
        var u = 1f - t;
        return Lerp(Lerp(p0, p1, t, u), Lerp(p1, p2, t, u), t, u);
    }

    /// <summary>Quadratic Bezier curve through control points p0 to p2 at t (de Casteljau); t is not clamped.</summary>
    public static Float2 Bezier(Float2 p0, Float2 p1, Float2 p2, float t)
    {
        var u = 1f - t;
        return Lerp(Lerp(p0, p1, t, u), Lerp(p1, p2, t, u), t, u);
    }

    /// <summary>Cubic Bezier curve through control points p0 to p3 at t (de Casteljau); t is not clamped.</summary>
    public static float Bezier(float p0, float p1, float p2, float p3, float t)
    {
        var u = 1f - t;
        var q0 = Lerp(p0, p1, t, u);
        var q1 = Lerp(p1, p2, t, u);
        var q2 = Lerp(p2, p3, t, u);
        return Lerp(Lerp(q0, q1, t, u), Lerp(q1, q2, t, u), t, u);
    }

    /// <summary>Cubic Bezier curve through control points p0 to p3 at t (de Casteljau); t is not clamped.</summary>
    public static Float2 Bezier(Float2 p0, Float2 p1, Float2 p2, Float2 p3, float t)
    {
        var u = 1f - t;
        var q0 = Lerp(p0, p1, t, u);
        var q1 = Lerp(p1, p2, t, u);
        var q2 = Lerp(p2, p3, t, u);
        return Lerp(Lerp(q0, q1, t, u), Lerp(q1, q2, t, u), t, u);
    }

    /// <summary>An index chosen with probability proportional to its weight; 0 when none qualifies.</summary>
    public static int RandWeight(int[] weights)
    {
        var total = 0;
        for (var i = 0; i < weights.Length; i++)
        {
            total = unchecked(total + weights[i]);
        }

        // Both draws are taken even for an empty array, so the sequence does not depend on the input.
        var r = random.NextDouble() * total;
        var sum = 0.0;
        for (var i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (sum >= r)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>One element chosen uniformly; an empty array takes a draw and then fails on index 0.</summary>
    public static T RandArrayElement<T>(T[] array)
    {
        var length = array.Length;
        return array[(int)random.NextUInt((uint)length)];
    }

    /// <summary>Shuffles in place from the back (Durstenfeld), taking exactly Count - 1 draws.</summary>
    public static void ShuffleArray<T>(IList<T> list)
    {
        var n = list.Count;
        if (n == 0)
        {
            return;
        }

        for (var i = n - 1; i >= 1; i--)
        {
            var j = (int)random.NextUInt((uint)(i + 1));
            var temp = list[i];
            list[i] = list[j];
            list[j] = temp;
        }
    }

    /// <summary>The element at <paramref name="index"/>, or <paramref name="defulat"/> when the array is null or the index is outside it.</summary>
    public static T GetArrayValue<T>(T[]? value, int index, T defulat) =>
        value != null && (uint)index < (uint)value.Length ? value[index] : defulat;

    private static float Lerp(float a, float b, float t, float u) => b * t + a * u;

    private static Float2 Lerp(Float2 a, Float2 b, float t, float u) => new(b.x * t + a.x * u, b.y * t + a.y * u);

    // Scales by 1/sqrt(x^2 + y^2) in single precision. Where the squared length underflows to 0 or
    // overflows, that scale is 0 or infinite and would give a zero or NaN result, so those lengths
    // are taken in double precision instead.
    private static Float2 Normalize(Float2 d)
    {
        var lengthSquared = d.x * d.x + d.y * d.y;
        if (lengthSquared > 0f && lengthSquared < float.PositiveInfinity)
        {
            var scale = 1f / MathF.Sqrt(lengthSquared);
            return new Float2(d.x * scale, d.y * scale);
        }

        var length = Math.Sqrt((double)d.x * d.x + (double)d.y * d.y);
        return new Float2((float)(d.x / length), (float)(d.y / length));
    }
}
