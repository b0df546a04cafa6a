using BattleCore.ArtGen.Drawing;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Art;

/// <summary>
/// Dark dungeon flagstones, one single-frame clip per variant ("tile0" .. "tile7"). Each tile carries
/// half a grout line on every edge, so any two tiles laid side by side meet seamlessly.
/// </summary>
public sealed class GroundTileArt() : SheetArt("GroundTiles", "BackGroud", 64, 64, Variants())
{
    private static readonly Ramp s_flag = new("#0c0b10", "#18161e", "#1f1c27", "#26232f", "#2e2a38");
    private static readonly Ramp s_flagWarm = new("#0c0b10", "#1a161c", "#221d24", "#29232b", "#322a34");
    private static readonly Ramp s_moss = new("#0a120c", "#142018", "#1a2a1e", "#223626");
    private static readonly Rgba s_grout = Rgba.Hex("#0b0a0e");

    private static ClipSpec[] Variants()
    {
        var clips = new ClipSpec[8];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = new ClipSpec("tile" + i, 1, 1000);
        }

        return clips;
    }

    public override void Draw(Canvas c, ClipSpec clip, int frame)
    {
        var v = clip.Name[^1] - '0';
        var seed = Seed + (uint)(v * 7919);
        c.Paint(new Box(32, 32, 32, 32), s_grout);
        foreach (var (x, y, w, h) in Slabs(v))
        {
            // Slabs sit 1 pixel in from the tile edge and 1 pixel apart inside it.
            var slab = new Box(x + (w / 2.0), y + (h / 2.0), (w / 2.0) - 1, (h / 2.0) - 1, 2);
            // Flat tops sit clear of the shade steps, so only the bevels change shade.
            var ramp = Noise.Hash(x, y, seed) < 0.5 ? s_flag : s_flagWarm;
            c.Fill(new RoughShape(slab, 0.6, 3, seed + (uint)(x * 31) + (uint)y), ramp, round: 3, lines: false, lift: 0.02);
        }

        Grain(c, seed);
        if (v is 2 or 5 or 7)
        {
            Crack(c, seed);
        }

        if (v is 3 or 6)
        {
            var at = (X: 12 + (Noise.Hash(1, 2, seed) * 40), Y: 12 + (Noise.Hash(3, 4, seed) * 40));
            c.Fill(new RoughShape(new Ellipse(at.X, at.Y, 11, 8), 4, 4, seed), s_moss, round: 3, lines: false);
        }

        if (v is 4 or 7)
        {
            for (var i = 0; i < 3; i++)
            {
                var px = 8 + (Noise.Hash(i, 9, seed) * 48);
                var py = 8 + (Noise.Hash(9, i, seed) * 48);
                c.Fill(new Ellipse(px, py, 1.6, 1.2), s_flag, round: 1.2, lift: 0.3);
            }
        }
    }

    // Slab layouts as (x, y, width, height) in the 64 x 64 tile.
    private static (int X, int Y, int W, int H)[] Slabs(int variant) => (variant % 4) switch
    {
        0 => [(0, 0, 32, 32), (32, 0, 32, 32), (0, 32, 32, 32), (32, 32, 32, 32)],
        1 => [(0, 0, 64, 24), (0, 24, 28, 40), (28, 24, 36, 40)],
        2 => [(0, 0, 40, 32), (40, 0, 24, 32), (0, 32, 24, 32), (24, 32, 40, 32)],
        _ => [(0, 0, 64, 64)],
    };

    // Speckles that keep large slabs from looking like flat plastic.
    private static void Grain(Canvas c, uint seed)
    {
        for (var y = 1; y < 63; y++)
        {
            for (var x = 1; x < 63; x++)
            {
                var p = c[x, y];
                if (p == s_grout)
                {
                    continue;
                }

                var n = Noise.Hash(x, y, seed);
                if (n < 0.05)
                {
                    c.Set(x, y, s_flag.Shades[0]);
                }
                else if (n > 0.97)
                {
                    c.Set(x, y, s_flag.Shades[3]);
                }
            }
        }
    }

    private static void Crack(Canvas c, uint seed)
    {
        var x = 10 + (Noise.Hash(5, 5, seed) * 40);
        var y = 6 + (Noise.Hash(6, 6, seed) * 20);
        for (var i = 0; i < 4; i++)
        {
            var nx = x + ((Noise.Hash(i, 1, seed) - 0.5) * 16);
            var ny = y + 5 + (Noise.Hash(1, i, seed) * 8);
            c.Paint(new Capsule(x, y, nx, ny, 0.55), s_flag.Line);
            x = nx;
            y = ny;
        }
    }
}

/// <summary>A summoning circle on the ground: rings, a hexagram and runes that turn as it loops.</summary>
public sealed class MagicCircleArt() : SheetArt("MagicCircle", "BackGroudEffect", 128, 128, new ClipSpec("spin", 8, 90))
{
    private const int Runes = 12;
    private static readonly Rgba s_bright = Rgba.Hex("#9af0ff");
    private static readonly Rgba s_mid = Rgba.Hex("#3aa8e8");
    private static readonly Rgba s_deep = Rgba.Hex("#6040c0");

    public override void Draw(Canvas c, ClipSpec clip, int frame)
    {
        const double m = 64;
        // One loop turns the runes by one rune spacing and the star by one point, so it is seamless.
        var turn = DetMath.Tau / Runes * frame / 8;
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
            Rune(c, m, 50.5, turn + (DetMath.Tau * r / Runes), r);
        }
    }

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

/// <summary>A scorch mark left by fire: a charred blot with embers that smoulder in two frames.</summary>
public sealed class ScorchArt() : SheetArt("Scorch", "BackGroudEffect", 64, 64, new ClipSpec("smoulder", 2, 240))
{
    private static readonly Ramp s_char = new("#060506", "#0e0b0c", "#171213", "#221a18");

    public override void Draw(Canvas c, ClipSpec clip, int frame)
    {
        c.Fill(new RoughShape(new Ellipse(32, 33, 27, 21), 6, 6, Seed), s_char, round: 10, lines: false);
        c.Fill(new RoughShape(new Ellipse(31, 33, 15, 11), 4, 4, Seed + 1), s_char, round: 6, lines: false, lift: -0.5);
        // Streaks thrown outwards by the blast.
        for (var i = 0; i < 9; i++)
        {
            var a = (DetMath.Tau * i / 9) + (Noise.Hash(i, 0, Seed) * 0.4);
            var len = 20 + (Noise.Hash(0, i, Seed) * 10);
            c.Paint(new Capsule(32 + (DetMath.Sin(a) * 10), 33 - (DetMath.Cos(a) * 8), 32 + (DetMath.Sin(a) * len), 33 - (DetMath.Cos(a) * len * 0.8), 1.6, 0.5), s_char.Shades[0]);
        }

        for (var i = 0; i < 14; i++)
        {
            var x = 14 + (Noise.Hash(i, 3, Seed) * 36);
            var y = 18 + (Noise.Hash(3, i, Seed) * 30);
            var lit = ((i + frame) % 3) == 0;
            c.Set((int)x, (int)y, lit ? Palette.Lava.Shades[3] : Palette.Lava.Shades[1], glow: true);
            if (lit && i % 2 == 0)
            {
                c.Set((int)x + 1, (int)y, Palette.Lava.Shades[2], glow: true);
            }
        }
    }
}
