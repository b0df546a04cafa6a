using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>A purple bat on scalloped magenta wings; its walk is a four-beat flap, high over its shadow.</summary>
public sealed class BatArt() : CharacterArt("Bat", "Character", 56, idleMs: 140, walkMs: 90)
{
    protected override double GroundY => 50;

    protected override double ShadowRadius => 8;

    // It tumbles out of the air, wings folded, onto its shadow.
    protected override (Pose Pose, double Angle, double Dx, double Dy) DeathPose(int frame, int height)
    {
        ReadOnlySpan<double> fall = [1, 3, 8, 13];
        ReadOnlySpan<double> spin = [0.5, 1.4, 2.6, Math.PI];
        return (new Pose(0, 0, 0, 0, 1), spin[frame], -frame, fall[frame]);
    }

    protected override Rgba Ember => Rgba.Hex("#ff70d0");

    protected override void DrawBody(Canvas c, Pose p)
    {
        // Wing beat: up, level, down, level; the body rises as the wings push down.
        ReadOnlySpan<double> tipLift = [-13, -2, 9, -2];
        var beat = p.Frame % 4;
        var tip = tipLift[beat];
        var cx = 28.0;
        var cy = 24 + (beat == 2 ? -2 : beat == 0 ? 1 : 0) + p.Bob * 0.5;

        DrawWing(c, cx, cy, tip, far: true);
        // Body, big ears, a tuft on the chest.
        var ears = new Polygon((cx - 5, cy - 5), (cx - 4, cy - 14), (cx - 0.5, cy - 6)).Union(new Polygon((cx + 1, cy - 6), (cx + 5, cy - 14), (cx + 6, cy - 4)));
        c.Fill(ears, Palette.Bat, round: 2);
        c.Fill(new Ellipse(cx, cy, 7.5, 8.5), Palette.Bat);
        c.Fill(new Ellipse(cx + 1, cy + 3, 4, 4.5), Palette.BatWing, round: 3, lines: false);
        // Feet tucked under.
        c.Fill(new Capsule(cx - 2, cy + 7, cx - 3, cy + 11, 1.1), Palette.Bat, round: 1);
        c.Fill(new Capsule(cx + 2, cy + 7, cx + 3, cy + 11, 1.1), Palette.Bat, round: 1);
        DrawWing(c, cx, cy, tip, far: false);

        // Glowing eyes and fangs: the parts a player spots first.
        c.Paint(new Ellipse(cx + 1.5, cy - 2, 1.6, 1.4), Rgba.Hex("#ffe040"), glow: true);
        c.Paint(new Ellipse(cx + 5.5, cy - 2, 1.4, 1.4), Rgba.Hex("#ffe040"), glow: true);
        c.Set((int)(cx + 2), (int)(cy - 2), Palette.Bat.Line);
        c.Set((int)(cx + 6), (int)(cy - 2), Palette.Bat.Line);
        c.Set((int)(cx + 2), (int)(cy + 2), Palette.White);
        c.Set((int)(cx + 5), (int)(cy + 2), Palette.White);
        c.Set((int)(cx + 2), (int)(cy + 3), Palette.White);
    }

    private static void DrawWing(Canvas c, double cx, double cy, double tip, bool far)
    {
        // The far wing points back (left) and is drawn smaller and darker behind the body.
        var dir = far ? -1 : 1;
        var span = far ? 20 : 24;
        var root = (X: cx + (dir * 3), Y: cy - 2);
        var wingTip = (X: cx + (dir * span), Y: cy + tip);
        var elbow = (X: cx + (dir * span * 0.55), Y: cy - 6 + (tip * 0.55));
        var lower = (X: cx + (dir * span * 0.7), Y: cy + 8 + (tip * 0.5));
        var wing = new Polygon(root, elbow, wingTip, lower, (cx + (dir * 2), cy + 5));
        // Scallops between the finger bones.
        var scallops = new Ellipse((wingTip.X + lower.X) / 2, ((wingTip.Y + lower.Y) / 2) + 3, 4, 4)
            .Union(new Ellipse((lower.X + cx) / 2 + (dir * 2), lower.Y + 2.5, 4.5, 4));
        c.Fill(wing.Minus(scallops), Palette.BatWing, round: 3, lift: far ? -0.35 : 0);
        c.Fill(new Capsule(root.X, root.Y, elbow.X, elbow.Y, 1.2).Union(new Capsule(elbow.X, elbow.Y, wingTip.X, wingTip.Y, 1, 0.6)), Palette.Bat, round: 1, lift: far ? -0.35 : 0);
    }
}
