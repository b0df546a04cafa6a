using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>The hero's follower: a small blue flame spirit that bobs and flickers.</summary>
public sealed class WispArt() : SheetArt("Wisp", "Follower", 32, 32, new SheetClip("float", 4, 120))
{
    private static readonly Ramp s_flame = new("#061a3a", "#0a4a8a", "#2a8ae0", "#7ad0ff", "#e0f8ff");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        ReadOnlySpan<double> bob = [0, -1, -2, -1];
        ReadOnlySpan<double> sway = [-2, -1, 2, 1];
        var y = 18 + bob[frame];
        var body = new Ellipse(16, y, 7, 6.5).Union(new Capsule(16, y - 2, 16 + sway[frame], y - 13, 5, 0.5))
            .Union(new Capsule(12, y - 1, 10 + (sway[frame] * 0.5), y - 8, 2.5, 0.4));
        var sprite = new Canvas(32, 32);
        sprite.Fill(body, s_flame, round: 5, lift: 0.2);
        sprite.Paint(new Ellipse(15, y + 1, 3.5, 3), s_flame.Lightest, glow: true);
        sprite.Paint(new Box(15, y - 1, 0.6, 1.4), s_flame.Line);
        sprite.Paint(new Box(19, y - 1, 0.6, 1.4), s_flame.Line);
        sprite.Outline();
        c.Stamp(sprite, 0, 0);
        // Sparks shed behind it.
        c.Set(6 + frame, 26 - frame, s_flame.Shades[3], glow: true);
        c.Set(24 - frame, 27 - (frame % 2), s_flame.Shades[2], glow: true);
    }
}

/// <summary>A shield around a character: a thin ring with a bright arc running round it.</summary>
public sealed class ShieldAuraArt() : SheetArt("ShieldAura", "Buff", 64, 64, new SheetClip("pulse", 8, 70))
{
    private static readonly Rgba s_ring = Rgba.Hex("#40c0ff");
    private static readonly Rgba s_bright = Rgba.Hex("#d0f8ff");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        // Only the rim is painted: the character inside must stay visible.
        var ring = new Ellipse(32, 32, 29, 30).Minus(new Ellipse(32, 32, 27.6, 28.6));
        c.Paint(ring, s_ring, glow: true);
        var a = DetMath.Tau * frame / 8;
        var arc = new Ellipse(32, 32, 29.5, 30.5).Minus(new Ellipse(32, 32, 27, 28))
            .Intersect(new Ellipse(32 + (DetMath.Sin(a) * 30), 32 - (DetMath.Cos(a) * 30), 13, 13));
        c.Paint(arc, s_bright, glow: true);
        // A spark runs the other way; a faint inner shimmer beats every other frame.
        var b = Math.PI - a;
        c.Paint(new Ellipse(32 + (DetMath.Sin(b) * 28.5), 32 - (DetMath.Cos(b) * 29.5), 1.5, 1.5), s_bright, glow: true);
        if (frame % 2 == 0)
        {
            c.PaintDithered(new Ellipse(32, 32, 26, 27).Minus(new Ellipse(32, 32, 25, 26)), s_ring, Rgba.Clear, glow: true);
        }
    }
}

/// <summary>A blade that circles the hero; four quarter turns make one spin.</summary>
public sealed class OrbitBladeArt() : SheetArt("OrbitBlade", "Weapon", 32, 32, new SheetClip("spin", 4, 50))
{
    public override bool HasHitBorder => true;

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        // Drawn pointing up, then turned by a quarter per frame about the grip.
        var blade = new Polygon((16, 2), (19, 7), (18.5, 19), (13.5, 19), (13, 7));
        var sprite = new Canvas(32, 32);
        sprite.Fill(blade.Turn(frame * Math.PI / 2, 16, 16), Palette.Steel, round: 2);
        sprite.Paint(new Capsule(16, 5, 16, 17, 0.5).Turn(frame * Math.PI / 2, 16, 16), Palette.White, glow: true);
        sprite.Fill(new Capsule(11, 20, 21, 20, 1.4).Turn(frame * Math.PI / 2, 16, 16), Palette.Gold, round: 1.2);
        sprite.Fill(new Capsule(16, 21, 16, 27, 1.4).Turn(frame * Math.PI / 2, 16, 16), Palette.Leather, round: 1.2);
        sprite.Fill(new Ellipse(16, 28.5, 1.9, 1.9).Turn(frame * Math.PI / 2, 16, 16), Palette.Gold, round: 1.5);
        sprite.Outline();
        c.Stamp(sprite, 0, 0);
    }
}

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
