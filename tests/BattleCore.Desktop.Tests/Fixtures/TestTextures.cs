using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Desktop.Tests.Fixtures;

public static class TestTextures
{
    public static Texture2D Solid(Color c, string name, int size = 4)
    {
        var pixels = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            Put(pixels, i, c);
        }

        return new Texture2D(size, size, pixels, name);
    }

    /// <summary>4 x 4: top left red, top right green, bottom left blue, bottom right white.</summary>
    public static Texture2D Quadrants()
    {
        var pixels = new byte[4 * 4 * 4];
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                var c = (row < 2, col < 2) switch
                {
                    (true, true) => Color.red,
                    (true, false) => Color.green,
                    (false, true) => Color.blue,
                    _ => Color.white,
                };
                Put(pixels, row * 4 + col, c);
            }
        }

        return new Texture2D(4, 4, pixels, "Quadrants");
    }

    /// <summary>Left half opaque <paramref name="c"/>, right half fully transparent.</summary>
    public static Texture2D LeftHalf(Color c, string name)
    {
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < 16; i++)
        {
            Put(pixels, i, i % 4 < 2 ? c : Color.clear);
        }

        return new Texture2D(4, 4, pixels, name);
    }

    /// <summary>
    /// 16 x 8, two 8 x 8 frames: the left one clear but for a green 2 x 2 block at columns 5-6, rows 1-2 from the
    /// top; the right one all red.
    /// </summary>
    public static Texture2D TwoFrames()
    {
        var pixels = new byte[16 * 8 * 4];
        for (var row = 0; row < 8; row++)
        {
            for (var col = 0; col < 16; col++)
            {
                var c = col >= 8 ? Color.red : col is 5 or 6 && row is 1 or 2 ? Color.green : Color.clear;
                Put(pixels, row * 16 + col, c);
            }
        }

        return new Texture2D(16, 8, pixels, "TwoFrames");
    }

    private static void Put(byte[] pixels, int index, Color c)
    {
        pixels[index * 4] = (byte)MathF.Round(c.r * 255);
        pixels[index * 4 + 1] = (byte)MathF.Round(c.g * 255);
        pixels[index * 4 + 2] = (byte)MathF.Round(c.b * 255);
        pixels[index * 4 + 3] = (byte)MathF.Round(c.a * 255);
    }
}
