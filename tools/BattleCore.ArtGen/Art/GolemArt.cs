using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>
/// The boss: a stone golem twice the hero's height with a molten core showing through its cracks.
/// Its attack raises both fists overhead and slams them down in front of it.
/// </summary>
public sealed class GolemArt() : CharacterArt("Golem", "Boss", 128, idleMs: 220, walkMs: 180, new SheetClip("attack", 6, 110, Loop: false))
{
    // Fist centres per attack frame (far, near): wind up, overhead, swing, impact, hold, recover.
    private static readonly (double X, double Y)[][] s_attackFists =
    [
        [(34, 70), (92, 66)],
        [(50, 20), (80, 18)],
        [(90, 52), (104, 58)],
        [(96, 106), (110, 108)],
        [(96, 107), (110, 109)],
        [(48, 84), (96, 84)],
    ];

    private static readonly Ramp s_moss = new("#0a1a0c", "#1f4a22", "#2f6e2e", "#4a9a3c");

    protected override double GroundY => 122;

    protected override double ShadowRadius => 36;

    protected override double LyingHalfThickness => 30;

    protected override Rgba Ember => Palette.Lava.Shades[3];

    // It crumbles where it stands, sinking as it falls apart.
    protected override (Pose Pose, double Angle, double Dx, double Dy) DeathPose(int frame, int height) =>
        (new Pose(0, 0, 0, 0, frame, Act: 5), frame * 0.06, 0, frame * 6);

    protected override void DrawBody(Canvas c, Pose p)
    {
        var up = -p.Bob * 1.5;
        var lean = p.Act switch { 1 => -3, 2 => 2, 3 or 4 => 6, _ => 0 };
        var (far, near) = Fists(p, up);
        var glow = p.Act is 3 or 4 || p.Frame % 2 == 0 ? 3 : 2;

        // Legs: stumpy pillars; in the walk one lifts while the other takes the weight.
        var farLift = p.Stride > 0 ? 7 : 0;
        var nearLift = p.Stride < 0 ? 7 : 0;
        c.Fill(new Box(52, 108 - farLift, 10, 13, 4), Palette.Stone, round: 6, lift: -0.3);
        c.Fill(new Box(78, 108 - nearLift, 11, 13, 4), Palette.Stone, round: 6);

        // Far arm behind the body.
        Arm(c, 38 + lean, 56 + up, far, -0.3);

        // Torso: a heavy block with boulder shoulders; the core glows through cracks.
        var tx = 64 + lean;
        var ty = 74 + up;
        var torso = new Box(tx, ty, 28, 24, 11).Union(new Ellipse(tx - 24, ty - 16, 14, 12)).Union(new Ellipse(tx + 24, ty - 16, 14, 12));
        c.Fill(torso, Palette.Stone, round: 10);
        Chips(c, tx, ty);
        // Moss on the shoulders, where rain would fall on a standing stone.
        var moss = new Ellipse(tx - 24, ty - 24, 12, 5).Union(new Ellipse(tx + 24, ty - 24, 12, 5)).Union(new Ellipse(tx - 10, ty - 22, 6, 2.5));
        c.Fill(moss.Intersect(torso), s_moss, round: 2, lines: false);
        Cracks(c, tx, ty, glow);

        // Head sunk between the shoulders: a brow ridge over two burning eyes.
        var hx = tx + 8;
        var hy = ty - 30 + (p.Act == 1 ? -2 : 0);
        c.Fill(new Box(hx, hy, 12, 10, 5), Palette.Stone, round: 6);
        c.Fill(new Box(hx + 1, hy - 4, 13, 3, 2), Palette.Stone, round: 2, lift: 0.15);
        c.Paint(new Box(hx + 1, hy + 1, 10, 2.5, 1), Palette.Stone.Line);
        c.Paint(new Box(hx - 3, hy + 1, 2.5, 1.5), Palette.Lava.Shades[glow], glow: true);
        c.Paint(new Box(hx + 6, hy + 1, 2.5, 1.5), Palette.Lava.Shades[glow], glow: true);

        // Near arm in front.
        Arm(c, 90 + lean, 58 + up, near, 0);

        if (p.Act is 3 or 4)
        {
            Impact(c, (far.X + near.X) / 2, GroundY - 2, p.Act == 4);
        }
    }

    private static ((double X, double Y) Far, (double X, double Y) Near) Fists(Pose p, double up)
    {
        if (p.Act >= 0)
        {
            var f = s_attackFists[p.Act];
            return (f[0], f[1]);
        }

        // Arms hang and swing against the legs.
        var swing = p.Stride * 4;
        return ((30 - swing, 96 + up), (100 + swing, 96 + up));
    }

    private static void Arm(Canvas c, double shoulderX, double shoulderY, (double X, double Y) fist, double lift)
    {
        // The elbow bends outwards, away from the body's centre line.
        var mx = (shoulderX + fist.X) / 2;
        var my = (shoulderY + fist.Y) / 2;
        var side = shoulderX < 64 ? -1 : 1;
        var ex = mx + (side * 7);
        var ey = my;
        c.Fill(new Capsule(shoulderX, shoulderY, ex, ey, 9, 8), Palette.Stone, round: 7, lift: lift);
        c.Fill(new Capsule(ex, ey, fist.X, fist.Y, 8, 9), Palette.Stone, round: 7, lift: lift);
        c.Fill(new Box(fist.X, fist.Y, 12, 11, 5), Palette.Stone, round: 6, lift: lift + 0.1);
        // Knuckle grooves.
        for (var k = -1; k <= 1; k++)
        {
            c.Paint(new Box(fist.X + (k * 5), fist.Y - 6, 0.6, 3), Palette.Stone.Shades[0]);
        }
    }

    private void Chips(Canvas c, double tx, double ty)
    {
        var rng = new Engine.Mathematics.XorShift32(Seed | 1);
        for (var i = 0; i < 14; i++)
        {
            var x = tx - 24 + (rng.NextDouble() * 44);
            var y = ty - 18 + (rng.NextDouble() * 38);
            c.Paint(new Ellipse(x, y, 1.4, 1), Palette.Stone.Shades[1]);
            c.Set((int)x, (int)(y - 1), Palette.Stone.Shades[3]);
        }
    }

    private static void Cracks(Canvas c, double tx, double ty, int glow)
    {
        var hot = Palette.Lava.Shades[glow];
        var core = Palette.White.Mix(Palette.Lava.Shades[3], glow == 3 ? 0.3 : 0.8);
        // A molten heart on the chest and cracks that run out from it.
        c.Paint(new Ellipse(tx + 2, ty - 4, 6, 5.5), Palette.Lava.Shades[1], glow: true);
        c.Paint(new Ellipse(tx + 2, ty - 4, 4.5, 4), hot, glow: true);
        c.Paint(new Ellipse(tx + 1, ty - 5, 2, 1.8), core, glow: true);
        (double, double, double, double)[] lines =
        [
            (tx - 4, ty - 6, tx - 14, ty - 12),
            (tx - 14, ty - 12, tx - 20, ty - 10),
            (tx + 7, ty - 1, tx + 15, ty + 8),
            (tx + 15, ty + 8, tx + 13, ty + 16),
            (tx, ty + 2, tx - 6, ty + 14),
            (tx + 8, ty - 8, tx + 18, ty - 16),
        ];
        foreach (var (ax, ay, bx, by) in lines)
        {
            c.Paint(new Capsule(ax, ay, bx, by, 1.1), Palette.Lava.Shades[1], glow: true);
            c.Paint(new Capsule(ax, ay, bx, by, 0.5), hot, glow: true);
        }
    }

    private static void Impact(Canvas c, double x, double y, bool spread)
    {
        // Shards and sparks kicked up where the fists land.
        var reach = spread ? 26 : 18;
        for (var i = 0; i < 7; i++)
        {
            var a = -Math.PI + (Math.PI * (i + 0.5) / 7);
            var r = reach - ((i % 2) * 6);
            var px = x + (DetMath.Cos(a) * r);
            var py = y + (DetMath.Sin(a) * r * 0.6);
            c.Paint(new Capsule(x + (DetMath.Cos(a) * r * 0.55), y + (DetMath.Sin(a) * r * 0.33), px, py, 1.2, 0.5), spread ? Palette.Lava.Shades[2] : Palette.Lava.Shades[3], glow: true);
        }

        c.Fill(new Ellipse(x - 20, y - 2, 4, 3), Palette.Stone, round: 3);
        c.Fill(new Ellipse(x + 18, y - 4, 3, 2.5), Palette.Stone, round: 2);
    }
}
