/*
 * Carries a 3-vector for positions, scales and Euler angles, as Float4x4 takes them; its operators
 * return new values, and implicit conversions link it to System.Numerics.Vector3.
 */
namespace BattleCore.Engine.Mathematics;

/// <summary>Three single-precision floats.</summary>
public struct Float3 : IEquatable<Float3>
{
    public float x;
    public float y;
    public float z;

    public Float3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Float3 operator +(Float3 a, Float3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    public static Float3 operator -(Float3 a, Float3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public static Float3 operator *(Float3 a, float s) => new(a.x * s, a.y * s, a.z * s);

    /// <summary>
    /// Any NaN component makes this false, even for a vector compared with itself; Equals accepts
    /// matching NaNs.
    /// </summary>
    public static bool operator ==(Float3 a, Float3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

    public static bool operator !=(Float3 a, Float3 b) => !(a == b);

    public readonly bool Equals(Float3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);

    public override readonly bool Equals(object? obj) => obj is Float3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>
    /// Invariant formatting keeps the decimal point a dot under every culture, so commas only
    /// separate components.
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y}, {z})");

    public static implicit operator System.Numerics.Vector3(Float3 v) => new(v.x, v.y, v.z);

    public static implicit operator Float3(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);
}
