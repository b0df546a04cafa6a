namespace BattleCore.ArtGen.Drawing;

/// <summary>A material's shades from dark to light, and the line drawn where it meets other paint.</summary>
public sealed class Ramp
{
    public Ramp(string line, params string[] shades)
    {
        Line = Rgba.Hex(line);
        Shades = Array.ConvertAll(shades, Rgba.Hex);
    }

    public Rgba Line { get; }

    public Rgba[] Shades { get; }

    public Rgba Lightest => Shades[^1];

    /// <summary>A one-colour ramp for flat paint (glows, runes, decals).</summary>
    public static Ramp Flat(string colour, string line) => new(line, colour);
}
