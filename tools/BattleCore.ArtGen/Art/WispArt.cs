/*
 * Draws the flame on a canvas of its own, outlines it there and stamps the result, then sets two
 * loose sparks on the target. Bob moves the whole flame and sway only its tips; both tables hold
 * one entry for each of the four frames.
 */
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
        // Steps left while y flips between 27 and 26: (24, 27), (23, 26), (22, 27), (21, 26).
        c.Set(24 - frame, 27 - (frame % 2), s_flame.Shades[2], glow: true);
    }
}
