using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A puff of dust kicked up behind running feet; it swells, drifts and thins away.</summary>
public sealed class DustTrailArt() : SheetArt("DustTrail", "MoveBackGroudEffect", 32, 32, new SheetClip("puff", 4, 70, Loop: false))
{
    private static readonly Ramp s_dust = new("#3a3236", "#6a5e5a", "#8a7c72", "#a89a8c");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        ReadOnlySpan<double> size = [3, 5, 6.5, 7];
        var r = size[frame];
        var rise = frame * 1.5;
        // Soft dust: a dithered fringe round a few small lit puffs, no outline.
        c.PaintDithered(new Ellipse(15, 22 - rise, r + 3, (r * 0.7) + 2), s_dust.Shades[1], Rgba.Clear);
        (double X, double Y, double R)[] puffs = [(11, 23, 0.55), (16, 21, 0.75), (20, 23, 0.5), (15, 24.5, 0.5)];
        foreach (var (x, y, k) in puffs)
        {
            c.Fill(new Ellipse(15 + ((x - 15) * r / 5), y - rise, r * k, r * k * 0.85), s_dust, lines: false, lift: 0.1);
        }

        if (frame >= 2)
        {
            c.Dissolve(frame == 2 ? 0.3 : 0.55, s_dust.Lightest, Seed);
        }
    }
}
