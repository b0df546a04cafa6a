using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A blade arc that sweeps across and thins away: the hero's melee swing.</summary>
public sealed class SlashArt() : EffectArt("Slash", 48, 4, 45)
{
    private static readonly Rgba s_edge = Rgba.Hex("#8ae8ff");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        ReadOnlySpan<double> thick = [4, 6, 4.5, 2.5];
        ReadOnlySpan<double> sweep = [0.9, 1.8, 2.4, 2.6];
        // A crescent: a disc minus a disc shifted towards the inside of the swing.
        var arc = new Ellipse(Mid, Mid, 19, 19).Minus(new Ellipse(Mid - thick[frame], Mid + (thick[frame] * 0.6), 19, 19));
        // Only the part of the circle the blade has swept so far, starting at the top right.
        var start = -0.4;
        var end = start + sweep[frame];
        var wedge = new Polygon(
            (Mid, Mid),
            (Mid + (DetMath.Sin(start) * 30), Mid - (DetMath.Cos(start) * 30)),
            (Mid + (DetMath.Sin((start + end) / 2) * 42), Mid - (DetMath.Cos((start + end) / 2) * 42)),
            (Mid + (DetMath.Sin(end) * 30), Mid - (DetMath.Cos(end) * 30)));
        var slash = arc.Intersect(wedge);
        c.Paint(slash, s_edge, glow: true);
        c.Paint(new Ellipse(Mid, Mid, 18, 18).Minus(new Ellipse(Mid - (thick[frame] * 0.55), Mid + (thick[frame] * 0.35), 18, 18)).Intersect(wedge), frame == 3 ? s_edge : Palette.White, glow: true);
        if (frame >= 2)
        {
            c.Dissolve(frame == 2 ? 0.2 : 0.4, s_edge, Seed);
        }
    }
}
