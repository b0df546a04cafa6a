/*
 * Paints each burst frame from two radius tables indexed by frame, smoke first so that the fire
 * covers it, and a zero skips its layer: frames 0 and 1 are fire only, 2 and 3 have both, 4 and 5
 * are smoke only.
 */
using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A fireball's blast: a white flash, a ball of flame, then smoke that thins out.</summary>
public sealed class ExplosionArt() : EffectArt("Explosion", 64, 6, 60)
{
    private static readonly Ramp s_smoke = new("#1a1618", "#3a3236", "#5a5054", "#7a7074");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        // Both tables need an entry for each of the clip's six frames, or the lookup throws.
        ReadOnlySpan<double> fire = [10, 17, 21, 19, 0, 0];
        ReadOnlySpan<double> smoke = [0, 0, 18, 24, 26, 27];
        if (smoke[frame] > 0)
        {
            // Smoke puffs ring the blast and drift up.
            var rise = frame * 2.0;
            Shape puffs = new Ellipse(Mid, Mid - rise, smoke[frame] * 0.6, smoke[frame] * 0.5);
            // The puffs join the middle ellipse as one shape, so a single fill shades them as one
            // cloud; the ring turns 0.3 radians a frame.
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
                // Runs after both layers are down, so the canvas already holds smoke as well as
                // flame.
                c.Dissolve(0.25, Palette.Lava.Shades[3], Seed);
            }
        }
    }
}
