/*
 * Paints a burst of eight rays whose inner and outer ends move outwards by per-frame tables, round
 * a core that is gone by frame 3. The tables hold five entries, so frame must stay within 0 to 4.
 */
using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A white-yellow star of sparks that flies apart: the common hit.</summary>
public sealed class HitSparkArt() : EffectArt("HitSpark", 32, 5, 40)
{
    private static readonly Rgba s_hot = Rgba.Hex("#fff8d0");
    private static readonly Rgba s_warm = Rgba.Hex("#ffd040");
    private static readonly Rgba s_cool = Rgba.Hex("#ff8020");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        ReadOnlySpan<double> core = [5, 3.5, 2, 0, 0];
        ReadOnlySpan<double> inner = [2, 4, 7, 10, 12];
        ReadOnlySpan<double> outer = [7, 11, 13, 14, 15];
        var colour = frame < 2 ? s_hot : frame < 4 ? s_warm : s_cool;
        foreach (var (x, y, a) in Around(Mid, Mid, 8, outer[frame], 0.2))
        {
            // Long and short rays alternate.
            var k = ((int)Math.Round(a * 8 / DetMath.Tau) % 2 == 0) ? 1.0 : 0.7;
            // Scales the outer point back along its ray to the inner radius: in frame 0 by 2/7.
            var ix = Mid + ((x - Mid) * inner[frame] / outer[frame]);
            var iy = Mid + ((y - Mid) * inner[frame] / outer[frame]);
            var ex = Mid + ((x - Mid) * k);
            var ey = Mid + ((y - Mid) * k);
            c.Paint(new Capsule(ix, iy, ex, ey, frame < 3 ? 1.1 : 0.7, 0.4), colour, glow: true);
        }

        // Without this check the halo, 1.5 wider than the core, would still be painted when the
        // core is 0.
        if (core[frame] > 0)
        {
            c.Paint(new Ellipse(Mid, Mid, core[frame] + 1.5, core[frame] + 1.5), s_warm, glow: true);
            c.Paint(new Ellipse(Mid, Mid, core[frame], core[frame]), Palette.White, glow: true);
        }
    }
}
