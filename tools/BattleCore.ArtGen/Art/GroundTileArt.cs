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

    private static SheetClip[] Variants()
    {
        var clips = new SheetClip[8];
        for (var i = 0; i < clips.Length; i++)
        {
            clips[i] = new SheetClip("tile" + i, 1, 1000);
        }

        return clips;
    }

    public override void Draw(Canvas c, SheetClip clip, int frame)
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
