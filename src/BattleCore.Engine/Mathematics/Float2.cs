/*
 * Carries a 2-vector as a mutable value type whose operators build new values and leave their
 * operands alone. Float2x2 and Float2x4 use it as their column and hand comparison, hashing and
 * text down to it. Implicit conversions both ways let it pass as a System.Numerics.Vector2.
 */
using System.Runtime.CompilerServices;

namespace BattleCore.Engine.Mathematics;

/// <summary>Two single-precision floats; the battle's 2-vector.</summary>
public struct Float2 : IEquatable<Float2>
{
    public float x;
    public float y;

    public Float2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Float2 zero => default;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator +(Float2 a, Float2 b) => new(a.x + b.x, a.y + b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator -(Float2 a, Float2 b) => new(a.x - b.x, a.y - b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator -(Float2 a) => new(-a.x, -a.y);

    /// <summary>
    /// Multiplies component by component, not as a dot product: (2, 3) * (4, 5) is (8, 15).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator *(Float2 a, Float2 b) => new(a.x * b.x, a.y * b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator *(Float2 a, float s) => new(a.x * s, a.y * s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator *(float s, Float2 a) => new(a.x * s, a.y * s);

    /// <summary>
    /// A zero divisor does not throw; float division yields an infinity, or NaN for 0 / 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator /(Float2 a, float s) => new(a.x / s, a.y / s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Float2 operator /(Float2 a, Float2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>
    /// Float comparison rules apply: a NaN component makes a vector unequal even to itself, while 0
    /// and -0 match.
    /// </summary>
    public static bool operator ==(Float2 a, Float2 b) => a.x == b.x && a.y == b.y;

    public static bool operator !=(Float2 a, Float2 b) => !(a == b);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so a vector holding NaN can still be
    /// found as a hash key.
    /// </summary>
    public readonly bool Equals(Float2 other) => x.Equals(other.x) && y.Equals(other.y);

    public override readonly bool Equals(object? obj) => obj is Float2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => FormattableString.Invariant($"({x}, {y})");

    public static implicit operator System.Numerics.Vector2(Float2 v) => new(v.x, v.y);

    public static implicit operator Float2(System.Numerics.Vector2 v) => new(v.X, v.Y);
}
