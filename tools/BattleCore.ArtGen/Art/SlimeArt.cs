using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>A green jelly that hops: squashes on landing, stretches in the air, one big eye pair.</summary>
public sealed class SlimeArt() : CharacterArt("Slime", "Character", 48, idleMs: 200, walkMs: 110)
{
    protected override double GroundY => 43;

    protected override double ShadowRadius => 13;

    protected override Rgba Ember => Rgba.Hex("#d8ff70");

    // It melts into a puddle instead of falling over.
    protected override (Pose Pose, double Angle, double Dx, double Dy) DeathPose(int frame, int height)
    {
        ReadOnlySpan<double> melt = [0.2, 0.4, 0.55, 0.65];
        return (new Pose(0, 0, 0, melt[frame], frame), 0, 0, 0);
    }

    protected override void DrawBody(Canvas c, Pose p)
    {
        var rx = 15 * (1 + p.Squash);
        var ry = 12 * (1 - p.Squash);
        var bottom = GroundY + p.Bob;
        var cx = 24.0;
        var cy = bottom - ry + 1.5;

        // A dome with a flat sole and a drip hanging at the back.
        var body = new Ellipse(cx, cy, rx, ry).Intersect(new Box(cx, bottom - 20, 30, 20))
            .Union(new Ellipse(cx - (rx * 0.6), bottom - 1.5, 4, 3));
        c.Fill(body, Palette.Slime, round: 9);

        // Bubbles floating inside, lighter than the jelly around them.
        c.Fill(new Ellipse(cx - 6, cy + 3, 2.5, 2.5), Palette.SlimeCore, round: 2, lines: false);
        c.Fill(new Ellipse(cx - 1, cy + 6, 1.6, 1.6), Palette.SlimeCore, round: 1.5, lines: false);
        c.Fill(new Ellipse(cx - 9, cy - 2, 1.3, 1.3), Palette.SlimeCore, round: 1, lines: false);

        // Eyes look the way it moves; the pupils sit low when squashed, which reads as effort.
        var eyeY = cy - 1 + (p.Squash * 4);
        foreach (var ex in new[] { cx + 3.5, cx + 10 })
        {
            c.Fill(new Ellipse(ex, eyeY, 2.8, 3.6), Palette.Bone, round: 2.5);
            c.Paint(new Box(ex + 1, eyeY + 0.5, 1.1, 2), Palette.Slime.Line);
            c.Set((int)ex, (int)(eyeY - 1.5), Palette.White);
        }

        c.Paint(new Box(cx + 7, eyeY + 5, 2.2, 0.6), Palette.Slime.Line);

        // Wet glare on the upper left.
        c.Paint(new Capsule(cx - 9, cy - 5, cx - 6, cy - 8, 1.1), Palette.White, glow: true);
        c.Set((int)(cx - 3), (int)(cy - 9), Palette.White, glow: true);
    }
}
