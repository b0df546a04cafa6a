using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>The player: a small knight in a blue tunic and red cape, golden helmet, sword raised.</summary>
public sealed class HeroArt() : CharacterArt("Hero", "Character", 64, extraClips: new SheetClip("attack", 3, 70, Loop: false))
{
    // Hand offset and sword heading (radians clockwise from up) per attack frame: wind up, swing, follow through.
    private static readonly (double Dx, double Dy, double Heading)[] s_swing = [(-3, -7, -0.6), (1, -4, 1.25), (1, 1, 2.3)];

    protected override double GroundY => 58;

    protected override double ShadowRadius => 12;

    protected override double LyingHalfThickness => 15;

    protected override void DrawBody(Canvas c, Pose p)
    {
        var up = -p.Bob;
        var breath = p.Squash > 0 ? 1 : 0;

        // Cape behind everything, flaring back as the hero moves.
        var flare = 2 + (Math.Abs(p.Stride) * 2) + p.Swing;
        c.Fill(new Polygon((27, 33 + up), (37, 33 + up), (35, 50 + up), (21 - flare, 53 + up), (23 - flare, 44 + up)), Palette.Cape, round: 4);

        // Legs swing about the hips; the far leg is drawn first and darker.
        var hipY = 47 + up;
        c.Fill(new Capsule(30, hipY, 30 - (p.Stride * 5), 55, 3.2, 2.8), Palette.Leather, lift: -0.25);
        c.Fill(new Capsule(34, hipY, 34 + (p.Stride * 5), 55, 3.2, 2.8), Palette.Leather);
        c.Fill(new Ellipse(31 - (p.Stride * 5), 56.5, 4, 2.2), Palette.Leather, lift: -0.25);
        c.Fill(new Ellipse(35.5 + (p.Stride * 5), 56.5, 4, 2.2), Palette.Leather);

        // Back arm, torso, belt.
        c.Fill(new Capsule(28, 36 + up, 26 - (p.Swing * 3), 44 + up, 2.6), Palette.Tunic, lift: -0.3);
        c.Fill(new Box(32, 41 + up + (breath * 0.5), 8, 7.5 - (breath * 0.5), 4), Palette.Tunic);
        c.Fill(new Box(32, 46 + up, 8, 1.6, 1), Palette.Leather);
        c.Fill(new Box(33, 46 + up, 1.6, 1.4, 0.5), Palette.Gold, round: 1);

        // Head with golden helmet, a plume and a visor slit that shows the eyes.
        var hx = 33.0;
        var hy = 25 + up;
        c.Fill(new Ellipse(hx, hy, 9.5, 9), Palette.Skin);
        c.Fill(new Ellipse(hx - 0.5, hy - 2, 10.5, 8.5).Minus(new Box(hx + 6, hy + 4, 6, 5)), Palette.Gold);
        c.Fill(new Capsule(hx - 3, hy - 10, hx - 10, hy - 6 - p.Swing, 2.4, 1.6), Palette.Cape, round: 2);
        c.Paint(new Box(hx + 4, hy + 1, 1, 1.5), Palette.Tunic.Line);
        c.Paint(new Box(hx + 8, hy + 1, 0.8, 1.5), Palette.Tunic.Line);
        c.Set((int)(hx + 4), (int)(hy - 0.5), Palette.White);

        // Front arm holding the sword up and forward, or swinging it.
        var handX = 39 + (p.Swing * 2);
        var handY = 42 + up;
        if (p.Act >= 0)
        {
            var (dx, dy, heading) = s_swing[p.Act];
            handX += dx;
            handY += dy;
            Sword(c, handX + 0.5, handY - 1, heading);
        }
        else
        {
            c.Fill(new Capsule(handX - 1, handY - 13, handX + 9, handY - 27 + p.Swing, 1.9, 1.2), Palette.Steel, round: 1.5);
            c.Fill(new Capsule(handX - 4, handY - 7.5, handX + 3, handY - 11.5, 1.4), Palette.Gold, round: 1);
            c.Fill(new Capsule(handX, handY - 4, handX - 1, handY - 10, 1.5), Palette.Leather, round: 1.5);
        }

        c.Fill(new Capsule(35, 36 + up, handX, handY, 2.8, 2.4), Palette.Tunic);
        c.Fill(new Ellipse(handX + 0.5, handY - 1, 2.6, 2.6), Palette.Skin);
    }

    // A sword held at (gx, gy), pointing along the heading: grip through the hand, guard, blade.
    private static void Sword(Canvas c, double gx, double gy, double heading)
    {
        var dx = DetMath.Sin(heading);
        var dy = -DetMath.Cos(heading);
        (double X, double Y) At(double along, double across) => (gx + (dx * along) - (dy * across), gy + (dy * along) + (dx * across));
        var (bx, by) = At(6.5, 0);
        var (tx, ty) = At(21, 0);
        c.Fill(new Capsule(bx, by, tx, ty, 1.9, 1.2), Palette.Steel, round: 1.5);
        var (g0x, g0y) = At(5, -3.5);
        var (g1x, g1y) = At(5, 3.5);
        c.Fill(new Capsule(g0x, g0y, g1x, g1y, 1.4), Palette.Gold, round: 1);
        var (hx, hy) = At(-2, 0);
        var (ex, ey) = At(4, 0);
        c.Fill(new Capsule(hx, hy, ex, ey, 1.5), Palette.Leather, round: 1.5);
    }
}
