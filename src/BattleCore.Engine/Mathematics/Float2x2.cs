/*
 * Holds a 2x2 matrix by columns and applies it to column vectors, so a product is c0 times v.x
 * plus c1 times v.y. Equality, hashing and text go through the two Float2 columns.
 */
namespace BattleCore.Engine.Mathematics;

/// <summary>2x2 matrix stored as two column vectors.</summary>
public struct Float2x2 : IEquatable<Float2x2>
{
    public Float2 c0;
    public Float2 c1;

    /// <summary>A matrix of two columns.</summary>
    public Float2x2(Float2 c0, Float2 c1)
    {
        this.c0 = c0;
        this.c1 = c1;
    }

    /// <summary>Row-major element order, as the matrix is written on paper.</summary>
    public Float2x2(float m00, float m01, float m10, float m11)
    {
        // Arguments come in by rows but are stored by columns: (1, 2, 3, 4) gives c0 = (1, 3) and
        // c1 = (2, 4).
        c0 = new Float2(m00, m10);
        c1 = new Float2(m01, m11);
    }

    /// <summary>
    /// Differs from default, which is all zeros and turns finite vectors into zero.
    /// </summary>
    public static Float2x2 identity => new(new Float2(1, 0), new Float2(0, 1));

    /// <summary>Counterclockwise turn by <paramref name="angle"/> radians.</summary>
    public static Float2x2 Rotate(float angle)
    {
        var (s, c) = DeterministicMath.SinCos(angle);
        // The columns are the images of the x and y axes: a quarter turn sends (1, 0) to about (0,
        // 1).
        return new Float2x2(new Float2(c, s), new Float2(-s, c));
    }

    public static Float2 operator *(Float2x2 m, Float2 v) =>
        new(m.c0.x * v.x + m.c1.x * v.y, m.c0.y * v.x + m.c1.y * v.y);

    public static bool operator ==(Float2x2 a, Float2x2 b) => a.c0 == b.c0 && a.c1 == b.c1;

    public static bool operator !=(Float2x2 a, Float2x2 b) => !(a == b);

    public readonly bool Equals(Float2x2 other) => c0.Equals(other.c0) && c1.Equals(other.c1);

    public override readonly bool Equals(object? obj) => obj is Float2x2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(c0, c1);

    public override readonly string ToString() => $"[{c0}, {c1}]";
}
