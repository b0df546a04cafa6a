using System.Runtime.CompilerServices;

namespace BattleCore.Engine.Mathematics;

/// <summary>
/// 4x4 matrix stored column by column (m00, m10, m20, m30, m01, ...), for column vectors: v' = M v.
/// The memory layout equals System.Numerics.Matrix4x4, whose row-vector convention is the transpose.
/// </summary>
public struct Float4x4 : IEquatable<Float4x4>
{
    public Float4 c0;
    public Float4 c1;
    public Float4 c2;
    public Float4 c3;

    /// <summary>A matrix of four columns; <paramref name="c3"/> holds the translation.</summary>
    public Float4x4(Float4 c0, Float4 c1, Float4 c2, Float4 c3)
    {
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
        this.c3 = c3;
    }

    public static Float4x4 identity => new(
        new Float4(1, 0, 0, 0), new Float4(0, 1, 0, 0), new Float4(0, 0, 1, 0), new Float4(0, 0, 0, 1));

    /// <summary>Moves a point by <paramref name="t"/>.</summary>
    public static Float4x4 Translate(Float3 t) => new(
        new Float4(1, 0, 0, 0), new Float4(0, 1, 0, 0), new Float4(0, 0, 1, 0), new Float4(t.x, t.y, t.z, 1));

    /// <summary>Scales each axis by the matching factor of <paramref name="s"/>.</summary>
    public static Float4x4 Scale(Float3 s) => new(
        new Float4(s.x, 0, 0, 0), new Float4(0, s.y, 0, 0), new Float4(0, 0, s.z, 0), new Float4(0, 0, 0, 1));

    /// <summary>
    /// Rotation from Euler angles in radians, applied about z first, then x, then y: R = Ry x Rx x Rz.
    /// </summary>
    public static Float4x4 EulerZXY(Float3 angles)
    {
        var (sx, cx) = DeterministicMath.SinCos(angles.x);
        var (sy, cy) = DeterministicMath.SinCos(angles.y);
        var (sz, cz) = DeterministicMath.SinCos(angles.z);

        // Ry * Rx * Rz written out, row by row.
        var m00 = cy * cz + sy * sx * sz;
        var m01 = -cy * sz + sy * sx * cz;
        var m02 = sy * cx;
        var m10 = cx * sz;
        var m11 = cx * cz;
        var m12 = -sx;
        var m20 = -sy * cz + cy * sx * sz;
        var m21 = sy * sz + cy * sx * cz;
        var m22 = cy * cx;
        return new Float4x4(
            new Float4(m00, m10, m20, 0),
            new Float4(m01, m11, m21, 0),
            new Float4(m02, m12, m22, 0),
            new Float4(0, 0, 0, 1));
    }

    /// <summary>Translation x rotation x scale, the rotation given as Euler angles (see <see cref="EulerZXY"/>).</summary>
    public static Float4x4 TRS(Float3 translation, Float3 eulerAngles, Float3 scale)
    {
        var r = EulerZXY(eulerAngles);
        return new Float4x4(
            r.c0 * scale.x,
            r.c1 * scale.y,
            r.c2 * scale.z,
            new Float4(translation.x, translation.y, translation.z, 1));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float4 operator *(Float4x4 m, Float4 v) => new(
        m.c0.x * v.x + m.c1.x * v.y + m.c2.x * v.z + m.c3.x * v.w,
        m.c0.y * v.x + m.c1.y * v.y + m.c2.y * v.z + m.c3.y * v.w,
        m.c0.z * v.x + m.c1.z * v.y + m.c2.z * v.z + m.c3.z * v.w,
        m.c0.w * v.x + m.c1.w * v.y + m.c2.w * v.z + m.c3.w * v.w);

    public static Float4x4 operator *(Float4x4 a, Float4x4 b) => new(a * b.c0, a * b.c1, a * b.c2, a * b.c3);

    /// <summary>Transforms a point (w = 1) and drops w.</summary>
    public readonly Float3 MultiplyPoint(Float3 p)
    {
        var r = this * new Float4(p.x, p.y, p.z, 1);
        return new Float3(r.x, r.y, r.z);
    }

    public static bool operator ==(Float4x4 a, Float4x4 b) => a.c0 == b.c0 && a.c1 == b.c1 && a.c2 == b.c2 && a.c3 == b.c3;

    public static bool operator !=(Float4x4 a, Float4x4 b) => !(a == b);

    public readonly bool Equals(Float4x4 other) =>
        c0.Equals(other.c0) && c1.Equals(other.c1) && c2.Equals(other.c2) && c3.Equals(other.c3);

    public override readonly bool Equals(object? obj) => obj is Float4x4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(c0, c1, c2, c3);

    public override readonly string ToString() => $"[{c0}, {c1}, {c2}, {c3}]";

    /// <summary>The same memory as a <see cref="System.Numerics.Matrix4x4"/>, which reads it as the transpose (row vectors).</summary>
    public readonly System.Numerics.Matrix4x4 ToNumerics() => Unsafe.As<Float4x4, System.Numerics.Matrix4x4>(ref Unsafe.AsRef(in this));

    /// <summary>The same memory as a column-vector matrix: the transform <paramref name="m"/> applies to row vectors.</summary>
    public static Float4x4 FromNumerics(System.Numerics.Matrix4x4 m) => Unsafe.As<System.Numerics.Matrix4x4, Float4x4>(ref m);
}
