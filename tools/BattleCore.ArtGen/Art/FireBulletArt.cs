/*
 * Draws back to front, tail, ball, then glowing core, so the ball covers the roots of the flame
 * tongues.
 */
using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>The boss's fireball: an orange ball trailing flame tongues that swap each frame.</summary>
public sealed class FireBulletArt() : BulletArt("FireBullet", 24, 70)
{
    protected override void DrawBullet(Canvas c, int frame)
    {
        var sway = frame == 0 ? -2 : 2;
        // The side tongues subtract sway, so at frame 0 the middle tip moves 2 left while theirs
        // move 2 right.
        var tail = new Capsule(Mid, 11, Mid + sway, 21, 6, 1).Union(new Capsule(Mid - 3, 12, Mid - 3 - sway, 18, 3, 0.5)).Union(new Capsule(Mid + 3, 12, Mid + 3 - sway, 17, 3, 0.5));
        c.Fill(tail, Palette.Lava, round: 3, lift: 0.2);
        c.Fill(new Ellipse(Mid, 9.5, 6.5, 6.5), Palette.Lava, round: 6, lift: 0.25);
        c.Paint(new Ellipse(Mid - 1, 8.5, frame == 0 ? 3 : 2.5, frame == 0 ? 3 : 2.5), Rgba.Hex("#fff6c8"), glow: true);
    }
}
