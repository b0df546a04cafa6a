using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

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
