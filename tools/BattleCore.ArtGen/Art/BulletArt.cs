using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>
/// Small projectiles, two frames each that spin or flicker. A bullet with a heading points up in
/// its sheet, because rotation 0 points up in the battle.
/// </summary>
public abstract class BulletArt(string name, int size, int frameMs) : SheetArt(name, "Bullet", size, size, new ClipSpec("fly", 2, frameMs))
{
    public override bool HasHitBorder => true;

    protected double Mid => FrameWidth / 2.0;

    public override void Draw(Canvas canvas, ClipSpec clip, int frame)
    {
        DrawBullet(canvas, frame);
        canvas.Outline();
    }

    protected abstract void DrawBullet(Canvas c, int frame);
}

/// <summary>The hero's magic bolt: a cyan dart with a white-hot core and a flickering trail.</summary>
public sealed class BoltBulletArt() : BulletArt("BoltBullet", 24, 60)
{
    private static readonly Ramp s_bolt = new("#06203a", "#0a5a9a", "#1aa0e0", "#7ae6ff", "#e8ffff");

    protected override void DrawBullet(Canvas c, int frame)
    {
        var trail = frame == 0 ? 21.0 : 19.0;
        c.PaintDithered(new Capsule(Mid, 12, Mid, trail, 2.6, 0.6), s_bolt.Shades[1], frame == 0 ? Rgba.Clear : s_bolt.Shades[2], glow: true);
        c.Fill(new Polygon((Mid, 2), (Mid + 4.5, 10), (Mid, 16), (Mid - 4.5, 10)), s_bolt, round: 3);
        c.Paint(new Capsule(Mid, 5, Mid, 12, frame == 0 ? 1.2 : 0.9), Palette.White, glow: true);
    }
}

/// <summary>The boss's fireball: an orange ball trailing flame tongues that swap each frame.</summary>
public sealed class FireBulletArt() : BulletArt("FireBullet", 24, 70)
{
    protected override void DrawBullet(Canvas c, int frame)
    {
        var sway = frame == 0 ? -2 : 2;
        var tail = new Capsule(Mid, 11, Mid + sway, 21, 6, 1).Union(new Capsule(Mid - 3, 12, Mid - 3 - sway, 18, 3, 0.5)).Union(new Capsule(Mid + 3, 12, Mid + 3 - sway, 17, 3, 0.5));
        c.Fill(tail, Palette.Lava, round: 3, lift: 0.2);
        c.Fill(new Ellipse(Mid, 9.5, 6.5, 6.5), Palette.Lava, round: 6, lift: 0.25);
        c.Paint(new Ellipse(Mid - 1, 8.5, frame == 0 ? 3 : 2.5, frame == 0 ? 3 : 2.5), Rgba.Hex("#fff6c8"), glow: true);
    }
}

/// <summary>An enemy spore: a violet orb with a sparkle that turns a half step each frame.</summary>
public sealed class OrbBulletArt() : BulletArt("OrbBullet", 16, 90)
{
    private static readonly Ramp s_orb = new("#1e0630", "#5a147a", "#9a30c0", "#d070f0", "#ffd0ff");

    protected override void DrawBullet(Canvas c, int frame)
    {
        c.Fill(new Ellipse(Mid, Mid, 5.5, 5.5), s_orb, round: 5.5);
        var spark = Rgba.Hex("#ffe8ff");
        if (frame == 0)
        {
            c.Paint(new Box(Mid - 1, Mid - 1, 0.5, 2.5).Union(new Box(Mid - 1, Mid - 1, 2.5, 0.5)), spark, glow: true);
        }
        else
        {
            c.Paint(new Capsule(Mid - 3, Mid - 3, Mid + 1, Mid + 1, 0.5).Union(new Capsule(Mid + 1, Mid - 3, Mid - 3, Mid + 1, 0.5)), spark, glow: true);
        }
    }
}

/// <summary>A thrown steel star; its second frame is turned by 45 degrees, so two frames spin it.</summary>
public sealed class StarBulletArt() : BulletArt("StarBullet", 20, 50)
{
    protected override void DrawBullet(Canvas c, int frame)
    {
        var star = new Polygon((Mid, 1.5), (Mid + 2.5, Mid - 2.5), (19 - 0.5, Mid), (Mid + 2.5, Mid + 2.5), (Mid, 18.5), (Mid - 2.5, Mid + 2.5), (1.5, Mid), (Mid - 2.5, Mid - 2.5));
        var shape = frame == 0 ? star : star.Turn(Math.PI / 4, Mid, Mid);
        c.Fill(shape.Minus(new Ellipse(Mid, Mid, 1.6, 1.6)), Palette.Steel, round: 2.5);
        c.Fill(new Ellipse(Mid, Mid, 1.6, 1.6).Minus(new Ellipse(Mid, Mid, 0.9, 0.9)), Palette.Gold, round: 1, lines: false);
    }
}
