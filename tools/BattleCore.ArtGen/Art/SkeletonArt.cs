/*
 * Builds the skeleton from a Pose, far parts first, because each later Fill covers earlier paint
 * and by default draws a dark line where it overlaps. Bob shifts everything from the knees up,
 * Stride drives the legs through Leg, and Swing moves the arms. The cleaver is placed relative to
 * the near hand, so it follows both Bob and Swing.
 */
using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Art;

/// <summary>A lanky skeleton with red eye sockets, a ragged loincloth and a rusty cleaver.</summary>
public sealed class SkeletonArt() : CharacterArt("Skeleton", "Character", 64, idleMs: 200, walkMs: 140)
{
    private static readonly Ramp s_rust = new("#24100a", "#5a2a16", "#8a4626", "#b8703a", "#d89a5a");

    /// <summary>
    /// Matches the soles: Leg centres the foot at 57.5 with half height 1.5, which ends at 59.
    /// Change them together.
    /// </summary>
    protected override double GroundY => 59;

    protected override double ShadowRadius => 11;

    protected override double LyingHalfThickness => 13;

    protected override Rgba Ember => Rgba.Hex("#ff5030");

    protected override void DrawBody(Canvas c, Pose p)
    {
        // Screen y points down, so a Bob of 1 becomes -1 and raises the hip from 42 to 41 while
        // the feet stay put.
        var up = -p.Bob;
        var hipY = 42 + up;

        // Thin legs with knobby knees; the far leg is darker.
        Leg(c, 30, hipY, -p.Stride, -0.3);
        // Takes the opposite stride to the far leg: at Stride 1 this foot is at x 39 and the far
        // one at 25.
        Leg(c, 34, hipY, p.Stride, 0);

        // Far arm, spine and ribs, pelvis, loincloth.
        c.Fill(new Capsule(27, 27 + up, 24 - (p.Swing * 3), 35 + up, 1.3).Union(new Capsule(24 - (p.Swing * 3), 35 + up, 25 - (p.Swing * 2), 42 + up, 1.2)), Palette.Bone, round: 1.2, lift: -0.35);
        c.Fill(new Capsule(32, 26 + up, 32, 41 + up, 1.6), Palette.Bone, round: 1.5);
        for (var i = 0; i < 3; i++)
        {
            var y = 28.5 + up + (i * 3.2);
            // Each rib loses a pixel at both ends, so the lengths run 11, 9, 7 and the cage
            // narrows downwards.
            c.Fill(new Capsule(26.5 + i, y, 37.5 - i, y + 0.6, 1.15), Palette.Bone, round: 1.1);
        }

        c.Fill(new Ellipse(32, 42 + up, 5, 2.4), Palette.Bone, round: 2);
        c.Fill(new Polygon((27, 42 + up), (37, 42 + up), (36, 48 + up), (34, 46 + up), (32, 49 + up), (30, 46 + up), (28, 48 + up)), Palette.Rags, round: 2);

        // Skull: big cranium, narrow jaw, sockets cut through and glowing from inside.
        var hx = 33.5;
        var hy = 17 + up;
        c.Fill(new Ellipse(hx, hy, 8, 7.5).Union(new Box(hx + 1.5, hy + 6, 5, 3, 2)), Palette.Bone);
        c.Paint(new Ellipse(hx + 1, hy + 1, 2.3, 2.6), Palette.Bone.Line);
        c.Paint(new Ellipse(hx + 6, hy + 1, 1.8, 2.4), Palette.Bone.Line);
        c.Paint(new Ellipse(hx + 1.2, hy + 1.5, 1, 1), Rgba.Hex("#ff3a2a"), glow: true);
        c.Paint(new Ellipse(hx + 6.2, hy + 1.5, 0.8, 1), Rgba.Hex("#ff3a2a"), glow: true);
        c.Set((int)(hx + 4), (int)(hy + 4), Palette.Bone.Line);
        for (var t = 0; t < 4; t++)
        {
            // Dark pixels at x 32, 34, 36 and 38 leave bone between them, which reads as teeth.
            c.Set((int)(hx - 1 + (t * 2)), (int)(hy + 7), Palette.Bone.Line);
        }

        // Near arm holding the cleaver out front.
        var handX = 40 + (p.Swing * 2);
        var handY = 38 + up;
        c.Fill(new Capsule(36, 27 + up, 38 + p.Swing, 33 + up, 1.3).Union(new Capsule(38 + p.Swing, 33 + up, handX, handY, 1.2)), Palette.Bone, round: 1.2);
        var blade = new Polygon((handX + 1, handY - 2), (handX + 13, handY - 14), (handX + 16, handY - 10), (handX + 5, handY + 1));
        // The disc's centre lies on the blade's lower edge, so it bites out a half-round notch.
        c.Fill(blade.Minus(new Ellipse(handX + 12, handY - 6, 2, 2)), Palette.Steel, round: 2, lift: -0.25);
        c.Fill(new Ellipse(handX + 9, handY - 9, 1.6, 1.2).Union(new Ellipse(handX + 5, handY - 2, 1.2, 1.6)), s_rust, round: 1, lines: false);
        c.Fill(new Capsule(handX - 1, handY + 1, handX + 2, handY - 2, 1.3), Palette.Leather, round: 1);
        // Painted after the grip, so the fist closes over it.
        c.Fill(new Ellipse(handX, handY, 1.8, 1.8), Palette.Bone, round: 1.5);
    }

    private static void Leg(Canvas c, double hipX, double hipY, double stride, double lift)
    {
        // The extra 1 keeps the knee bent forward even when the stride is 0.
        var kneeX = hipX + (stride * 3) + 1;
        var kneeY = hipY + 8;
        var footX = hipX + (stride * 5);
        const double footY = 57;
        c.Fill(new Capsule(hipX, hipY, kneeX, kneeY, 1.4).Union(new Capsule(kneeX, kneeY, footX, footY, 1.3)), Palette.Bone, round: 1.3, lift: lift);
        c.Fill(new Ellipse(kneeX, kneeY, 1.9, 1.7), Palette.Bone, round: 1.5, lift: lift);
        c.Fill(new Ellipse(footX + 1.5, footY + 0.5, 3, 1.5), Palette.Bone, round: 1.2, lift: lift);
    }
}
