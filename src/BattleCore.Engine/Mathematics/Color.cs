/*
 * Holds a colour as four floats that are stored, compared and converted to four-component vectors
 * exactly as given, with no clamping, so values outside 0..1 pass through.
 */
namespace BattleCore.Engine.Mathematics;

/// <summary>Linear colour, four floats nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    /// <summary>A colour of linear channels, nominally 0 to 1; opaque unless <paramref name="a"/> says otherwise.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>The engine's yellow (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    /// <summary>
    /// Equals default(Color), whose alpha is 0 because the constructor's opaque default does not
    /// run there.
    /// </summary>
    public static Color clear => new(0, 0, 0, 0);

    /// <summary>
    /// Compares by IEEE rules, so a colour with a NaN channel is unequal even to itself.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;

    public static bool operator !=(Color x, Color y) => !(x == y);

    /// <summary>
    /// Unlike ==, float.Equals treats NaN as equal to NaN, so such a colour can still be found as a
    /// dictionary key.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>
    /// Invariant culture keeps the decimal point on every machine: red gives RGBA(1, 0, 0, 1).
    /// </summary>
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r}, {g}, {b}, {a})");

    public static implicit operator Float4(Color c) => new(c.r, c.g, c.b, c.a);

    public static implicit operator System.Numerics.Vector4(Color c) => new(c.r, c.g, c.b, c.a);
}
