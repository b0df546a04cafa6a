/*
 * Groups four Float2 values under fixed names and an index, with no matrix arithmetic of its own.
 * Equality, hashing and text take the columns in order, so the same corners listed from another
 * start compare as different.
 */
namespace BattleCore.Engine.Mathematics;

/// <summary>Four column 2-vectors; holds the four corners or edge normals of a box.</summary>
public struct Float2x4 : IEquatable<Float2x4>
{
    public Float2 c0;
    public Float2 c1;
    public Float2 c2;
    public Float2 c3;

    /// <summary>Four 2-vectors, such as a rectangle's corners, in order.</summary>
    public Float2x4(Float2 c0, Float2 c1, Float2 c2, Float2 c3)
    {
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
        this.c3 = c3;
    }

    /// <summary>Column by index 0..3.</summary>
    public Float2 this[int index]
    {
        // Returns a copy of the column, so changing one component through the index means reading
        // the column, editing it and assigning it back.
        readonly get => index switch
        {
            0 => c0,
            1 => c1,
            2 => c2,
            3 => c3,
            _ => throw new IndexOutOfRangeException($"Float2x4 column {index} is outside 0..3."),
        };
        set
        {
            // Replaces a whole column; an index outside 0..3 throws before anything is written.
            switch (index)
            {
                case 0: c0 = value; break;
                case 1: c1 = value; break;
                case 2: c2 = value; break;
                case 3: c3 = value; break;
                default: throw new IndexOutOfRangeException($"Float2x4 column {index} is outside 0..3.");
            }
        }
    }

    public static bool operator ==(Float2x4 a, Float2x4 b) => a.c0 == b.c0 && a.c1 == b.c1 && a.c2 == b.c2 && a.c3 == b.c3;

    public static bool operator !=(Float2x4 a, Float2x4 b) => !(a == b);

    /// <summary>
    /// Follows Float2.Equals, so NaN matches NaN here, whereas == on the same columns gives false.
    /// </summary>
    public readonly bool Equals(Float2x4 other) =>
        c0.Equals(other.c0) && c1.Equals(other.c1) && c2.Equals(other.c2) && c3.Equals(other.c3);

    public override readonly bool Equals(object? obj) => obj is Float2x4 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(c0, c1, c2, c3);

    public override readonly string ToString() => $"[{c0}, {c1}, {c2}, {c3}]";
}
