/*
 * Paints one frame of the circle from the rings inwards, then the runes, each layer covering what
 * lies beneath it. The frame number sets both turns and the pulse colour, while Seed and the
 * rune's index choose its branches, so a rune keeps its form as it moves. All paint here is glow,
 * which Canvas.Outline does not ring.
 */
using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>A summoning circle on the ground: rings, a hexagram and runes that turn as it loops.</summary>
public sealed class MagicCircleArt() : SheetArt("MagicCircle", "BackGroudEffect", 128, 128, new SheetClip("spin", 8, 90))
{
    private const int Runes = 12;
    private static readonly Rgba s_bright = Rgba.Hex("#9af0ff");
    private static readonly Rgba s_mid = Rgba.Hex("#3aa8e8");
    private static readonly Rgba s_deep = Rgba.Hex("#6040c0");

    public override void Draw(Canvas c, SheetClip clip, int frame)
    {
        const double m = 64;
        // One loop turns the runes by one rune spacing and the star by one point, so it is seamless.
        var turn = DetMath.Tau / Runes * frame / 8;
        // Negative, so the star turns against the runes: 7.5 degrees a frame to their 3.75. A
        // hexagram repeats every 60 degrees, so a frame 8 would match frame 0.
        var starTurn = -DetMath.Tau / 6 * frame / 8;
        var pulse = frame % 2 == 0 ? s_bright : s_mid;
        Ring(c, m, 61, 1.2, s_mid);
        Ring(c, m, 57, 0.8, pulse);
        Ring(c, m, 44, 0.8, pulse);
        Ring(c, m, 40, 1.2, s_deep);
        // Two triangles make the star.
        for (var t = 0; t < 2; t++)
        {
            var pts = new List<(double X, double Y)>();
            for (var i = 0; i < 3; i++)
            {
                // With no turn, the first triangle has corners at 0, 120 and 240 degrees and the
                // second at 60, 180 and 300.
                var a = starTurn + (t * Math.PI / 3) + (DetMath.Tau * i / 3);
                pts.Add((m + (DetMath.Sin(a) * 40), m - (DetMath.Cos(a) * 40)));
            }

            for (var i = 0; i < 3; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % 3];
                c.Paint(new Capsule(ax, ay, bx, by, 0.8), s_mid, glow: true);
            }
        }

        Ring(c, m, 12, 1.5, pulse);
        c.PaintDithered(new Ellipse(m, m, 8, 8), s_mid, Rgba.Clear, glow: true);
        for (var r = 0; r < Runes; r++)
        {
            // Radius 50.5 centres the runes between the rings at 44 and 57.
            Rune(c, m, 50.5, turn + (DetMath.Tau * r / Runes), r);
        }
    }

    /// <summary>
    /// Cuts a disc from a larger one, so the band is twice half wide: 61 and 1.2 give 59.8 to 62.2.
    /// </summary>
    private static void Ring(Canvas c, double m, double r, double half, Rgba colour) =>
        c.Paint(new Ellipse(m, m, r + half, r + half).Minus(new Ellipse(m, m, r - half, r - half)), colour, glow: true);

    // Each rune is a stem with two of four branches, stood upright towards the centre.
    private void Rune(Canvas c, double m, double radius, double angle, int index)
    {
        var cx = m + (DetMath.Sin(angle) * radius);
        var cy = m - (DetMath.Cos(angle) * radius);
        (double, double, double, double)[] branches =
        [
            (0, -3.5, 3, -1),
            (0, -0.5, -3, -3),
            (0, 1, 3, 3.5),
            (-2.5, -3.5, 0, -3.5),
        ];
        var first = (int)(Noise.Hash(index, 0, Seed) * 4);
        // Adds 1 to 3 before wrapping, so the second branch differs from the first: first 2 and
        // hash 0.7 give (2 + 1 + 2) % 4 = 1.
        var second = (first + 1 + (int)(Noise.Hash(0, index, Seed) * 3)) % 4;
        Shape glyph = new Capsule(cx, cy - 3.5, cx, cy + 3.5, 0.6);
        foreach (var b in new[] { first, second })
        {
            var (ax, ay, bx, by) = branches[b];
            glyph = glyph.Union(new Capsule(cx + ax, cy + ay, cx + bx, cy + by, 0.6));
        }

        c.Paint(glyph.Turn(angle, cx, cy), s_bright, glow: true);
    }
}
