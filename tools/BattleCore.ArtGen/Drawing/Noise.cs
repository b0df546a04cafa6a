namespace BattleCore.ArtGen.Drawing;

/// <summary>Seeded noise from integer hashing, so every run paints the same pixels.</summary>
public static class Noise
{
    /// <summary>A value in [0, 1) for one pixel.</summary>
    public static double Hash(int x, int y, uint seed)
    {
        var h = seed ^ ((uint)x * 0x8DA6B343u) ^ ((uint)y * 0xD8163841u);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (double)0x1000000;
    }

    /// <summary>Smooth noise over cells of <paramref name="cell"/> pixels, in [0, 1).</summary>
    public static double Smooth(double x, double y, double cell, uint seed)
    {
        var fx = x / cell;
        var fy = y / cell;
        var ix = (int)Math.Floor(fx);
        var iy = (int)Math.Floor(fy);
        var tx = Fade(fx - ix);
        var ty = Fade(fy - iy);
        var a = Hash(ix, iy, seed);
        var b = Hash(ix + 1, iy, seed);
        var c = Hash(ix, iy + 1, seed);
        var d = Hash(ix + 1, iy + 1, seed);
        return (a + ((b - a) * tx)) + (((c + ((d - c) * tx)) - (a + ((b - a) * tx))) * ty);
    }

    /// <summary>Noise in clumps of a few pixels with a grain on top: how a sprite crumbles.</summary>
    public static double Clumped(int x, int y, uint seed) =>
        (Smooth(x, y, 5, seed) * 0.85) + (Hash(x, y, seed + 17) * 0.15);

    private static double Fade(double t) => t * t * (3 - (2 * t));
}
