using System.Globalization;

namespace BattleCore.ArtGen.Drawing;

/// <summary>An 8-bit RGBA pixel, laid out as the PNG writer expects.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public bool IsOpaque => A != 0;

    /// <summary>Parses "#rrggbb" into an opaque colour.</summary>
    public static Rgba Hex(string hex)
    {
        var v = uint.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255);
    }

    /// <summary>Moves towards <paramref name="other"/> by <paramref name="t"/> in [0, 1]; alpha stays.</summary>
    public Rgba Mix(Rgba other, double t)
    {
        static byte Lerp(byte a, byte b, double t) => (byte)Math.Round(a + ((b - a) * t));
        return new Rgba(Lerp(R, other.R, t), Lerp(G, other.G, t), Lerp(B, other.B, t), A);
    }
}
