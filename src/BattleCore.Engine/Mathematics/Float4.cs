/*
 * Carries a 4-vector that serves as the column type of Float4x4, where w selects whether
 * translation applies: 1 for points, 0 for directions.
 */
namespace BattleCore.Engine.Mathematics;

/// <summary>Four single-precision floats.</summary>
public struct Float4 : IEquatable<Float4>
{
    /// <summary>
    /// Float4x4 reinterprets its memory as a System.Numerics.Matrix4x4, so the order x, y, z, w and
    /// the absence of other fields must hold.
    /// </summary>
    public float x;
    public float y;
    public float z;
    public float w;

    public Float4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Float4 operator +(Float4 a, Float4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);

    /// <summary>
    /// Scales w too; Float4x4.TRS can scale rotation columns this way because their w is 0.
    /// </summary>
    public static Float4 operator *(Float4 a, float s) => new(a.x * s, a.y * s, a.z * s, a.w * s);

    public static bool operator ==(Float4 a, Float4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;

    public static bool operator !=(Float4 a, Float4 b) => !(a == b);

    public readonly bool Equals(Float4 other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Float4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z}, {w})");

    public static implicit operator System.Numerics.Vector4(Float4 v) => new(v.x, v.y, v.z, v.w);

    public static implicit operator Float4(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
