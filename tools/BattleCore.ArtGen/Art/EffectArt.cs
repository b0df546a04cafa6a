using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>Short bursts played once where something is hit; bright paint, no dark outline.</summary>
public abstract class EffectArt(string name, int size, int frames, int frameMs) : SheetArt(name, "Effect", size, size, new ClipSpec("burst", frames, frameMs, Loop: false))
{
    protected double Mid => FrameWidth / 2.0;

    /// <summary>Points spread evenly round a circle, turned by <paramref name="turn"/> radians; angle 0 points up.</summary>
    protected static IEnumerable<(double X, double Y, double A)> Around(double cx, double cy, int count, double r, double turn = 0)
    {
        for (var i = 0; i < count; i++)
        {
            var a = turn + (DetMath.Tau * i / count);
            yield return (cx + (DetMath.Sin(a) * r), cy - (DetMath.Cos(a) * r), a);
        }
    }
}

/// <summary>A white-yellow star of sparks that flies apart: the common hit.</summary>
public sealed class HitSparkArt() : EffectArt("HitSpark", 32, 5, 40)
{
    private static readonly Rgba s_hot = Rgba.Hex("#fff8d0");
    private static readonly Rgba s_warm = Rgba.Hex("#ffd040");
    private static readonly Rgba s_cool = Rgba.Hex("#ff8020");

    public override void Draw(Canvas c, ClipSpec clip, int frame)
    {
        ReadOnlySpan<double> core = [5, 3.5, 2, 0, 0];
        ReadOnlySpan<double> inner = [2, 4, 7, 10, 12];
        ReadOnlySpan<double> outer = [7, 11, 13, 14, 15];
        var colour = frame < 2 ? s_hot : frame < 4 ? s_warm : s_cool;
        foreach (var (x, y, a) in Around(Mid, Mid, 8, outer[frame], 0.2))
        {
            // Long and short rays alternate.
            var k = ((int)Math.Round(a * 8 / DetMath.Tau) % 2 == 0) ? 1.0 : 0.7;
            var ix = Mid + ((x - Mid) * inner[frame] / outer[frame]);
            var iy = Mid + ((y - Mid) * inner[frame] / outer[frame]);
            var ex = Mid + ((x - Mid) * k);
            var ey = Mid + ((y - Mid) * k);
            c.Paint(new Capsule(ix, iy, ex, ey, frame < 3 ? 1.1 : 0.7, 0.4), colour, glow: true);
        }

        if (core[frame] > 0)
        {
            c.Paint(new Ellipse(Mid, Mid, core[frame] + 1.5, core[frame] + 1.5), s_warm, glow: true);
            c.Paint(new Ellipse(Mid, Mid, core[frame], core[frame]), Palette.White, glow: true);
        }
    }
}

/// <summary>A blade arc that sweeps across and thins away: the hero's melee swing.</summary>
public sealed class SlashArt() : EffectArt("Slash", 48, 4, 45)
{
    private static readonly Rgba s_edge = Rgba.Hex("#8ae8ff");

    public override void Draw(Canvas c, ClipSpec clip, int frame)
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

/// <summary>A fireball's blast: a white flash, a ball of flame, then smoke that thins out.</summary>
public sealed class ExplosionArt() : EffectArt("Explosion", 64, 6, 60)
{
    private static readonly Ramp s_smoke = new("#1a1618", "#3a3236", "#5a5054", "#7a7074");

    public override void Draw(Canvas c, ClipSpec clip, int frame)
    {
        ReadOnlySpan<double> fire = [10, 17, 21, 19, 0, 0];
        ReadOnlySpan<double> smoke = [0, 0, 18, 24, 26, 27];
        if (smoke[frame] > 0)
        {
            // Smoke puffs ring the blast and drift up.
            var rise = frame * 2.0;
            Shape puffs = new Ellipse(Mid, Mid - rise, smoke[frame] * 0.6, smoke[frame] * 0.5);
            foreach (var (x, y, _) in Around(Mid, Mid - rise, 6, smoke[frame] * 0.6, frame * 0.3))
            {
                puffs = puffs.Union(new Ellipse(x, y, smoke[frame] * 0.36, smoke[frame] * 0.33));
            }

            c.Fill(puffs, s_smoke, round: 6, lines: false);
            if (frame >= 4)
            {
                c.Dissolve(frame == 4 ? 0.3 : 0.55, s_smoke.Lightest, Seed);
            }
        }

        if (fire[frame] > 0)
        {
            var r = fire[frame];
            var ball = new RoughShape(new Ellipse(Mid, Mid, r, r * 0.92), frame == 0 ? 0.5 : 3, 5, Seed + (uint)frame);
            c.Fill(ball, Palette.Lava, round: r * 0.8, lift: frame < 2 ? 0.4 : 0);
            c.Paint(new RoughShape(new Ellipse(Mid - 2, Mid - 2, r * 0.5, r * 0.45), 2, 4, Seed + 7 + (uint)frame), frame < 2 ? Palette.White : Rgba.Hex("#ffe07a"), glow: true);
            if (frame == 3)
            {
                c.Dissolve(0.25, Palette.Lava.Shades[3], Seed);
            }
        }
    }
}
