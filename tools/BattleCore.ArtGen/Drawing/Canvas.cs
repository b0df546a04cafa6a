namespace BattleCore.ArtGen.Drawing;

/// <summary>
/// One frame being painted, top row first. Every pixel is fully opaque or fully clear, because the
/// window cuts sprites out by alpha: soft edges would be cut ragged, so light and glow are dithered.
/// </summary>
public sealed class Canvas
{
    // Light from the upper left and in front (screen y points down).
    private static readonly (double X, double Y, double Z) s_light = Normalise(-1, -1.3, 1.6);

    private readonly Rgba[] _pixels;
    private readonly Rgba[] _lineOf;
    private readonly byte[] _kind;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
        _lineOf = new Rgba[width * height];
        _kind = new byte[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Rgba this[int x, int y] => _pixels[(y * Width) + x];

    /// <summary>Paints a shaded region: depth below its edge is height, lit from the upper left.</summary>
    /// <param name="round">Depth at which the surface turns flat; by default half the region's smaller side.</param>
    /// <param name="lift">Added to the light term: above 0 brightens, below 0 darkens.</param>
    /// <param name="lines">Draw the ramp's line where the region lies over earlier paint.</param>
    public void Fill(Shape shape, Ramp ramp, double? round = null, double lift = 0, bool lines = true)
    {
        var b = shape.Bounds;
        var r = round ?? Math.Max(1, Math.Min(b.MaxX - b.MinX, b.MaxY - b.MinY) / 2);
        ForEachPixel(b, (x, y) =>
        {
            var cx = x + 0.5;
            var cy = y + 0.5;
            var d = shape.Distance(cx, cy);
            if (d > 0)
            {
                return;
            }

            var hl = SurfaceHeight(shape.Distance(cx - 1, cy), r);
            var hr = SurfaceHeight(shape.Distance(cx + 1, cy), r);
            var hu = SurfaceHeight(shape.Distance(cx, cy - 1), r);
            var hd = SurfaceHeight(shape.Distance(cx, cy + 1), r);
            if (lines && (OverPaint(x - 1, y, hl) || OverPaint(x + 1, y, hr) || OverPaint(x, y - 1, hu) || OverPaint(x, y + 1, hd)))
            {
                Put(x, y, ramp.Line, ramp.Line, PixelKind.Line);
                return;
            }

            var n = Normalise((hl - hr) / 2, (hu - hd) / 2, 1);
            var lit = (n.X * s_light.X) + (n.Y * s_light.Y) + (n.Z * s_light.Z) + lift;
            Put(x, y, Shade(ramp, lit, x, y), ramp.Line, PixelKind.Paint);
        });
    }

    /// <summary>Paints a region in one colour; glow paint gets no outline around it.</summary>
    public void Paint(Shape shape, Rgba colour, bool glow = false)
    {
        ForEachPixel(shape.Bounds, (x, y) =>
        {
            if (shape.Contains(x + 0.5, y + 0.5))
            {
                Put(x, y, colour, colour, glow ? PixelKind.Glow : PixelKind.Paint);
            }
        });
    }

    /// <summary>Paints a region in a checkerboard of two colours (half-lit glow, smoke).</summary>
    public void PaintDithered(Shape shape, Rgba colour, Rgba other, bool glow = false)
    {
        ForEachPixel(shape.Bounds, (x, y) =>
        {
            if (shape.Contains(x + 0.5, y + 0.5))
            {
                var c = ((x + y) & 1) == 0 ? colour : other;
                if (c.IsOpaque)
                {
                    Put(x, y, c, c, glow ? PixelKind.Glow : PixelKind.Paint);
                }
            }
        });
    }

    public void Set(int x, int y, Rgba colour, bool glow = false)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            Put(x, y, colour, colour, glow ? PixelKind.Glow : PixelKind.Paint);
        }
    }

    /// <summary>Rings the paint with a one-pixel line in the line colour of the paint it touches, or in <paramref name="colour"/>.</summary>
    public void Outline(Rgba? colour = null)
    {
        var add = new List<(int X, int Y, Rgba C)>();
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (_kind[(y * Width) + x] != PixelKind.None)
                {
                    continue;
                }

                if (LineNear(x, y - 1, out var c) || LineNear(x - 1, y, out c) || LineNear(x + 1, y, out c) || LineNear(x, y + 1, out c))
                {
                    add.Add((x, y, colour ?? c));
                }
            }
        }

        foreach (var (x, y, c) in add)
        {
            Put(x, y, c, c, PixelKind.Line);
        }
    }

    /// <summary>A ground shadow: paints only where nothing is painted yet.</summary>
    public void Shadow(Shape shape, Rgba colour)
    {
        ForEachPixel(shape.Bounds, (x, y) =>
        {
            if (_kind[(y * Width) + x] == PixelKind.None && shape.Contains(x + 0.5, y + 0.5))
            {
                Put(x, y, colour, colour, PixelKind.Shadow);
            }
        });
    }

    /// <summary>Turns the paint (not its lines) towards <paramref name="colour"/>: the hit flash.</summary>
    public void Flash(Rgba colour, double amount)
    {
        for (var i = 0; i < _pixels.Length; i++)
        {
            if (_kind[i] is PixelKind.Paint or PixelKind.Glow)
            {
                _pixels[i] = _pixels[i].Mix(colour, amount);
            }
            else if (_kind[i] == PixelKind.Line)
            {
                _pixels[i] = _pixels[i].Mix(colour, amount * 0.35);
            }
        }
    }

    /// <summary>
    /// Eats the paint away in clumps: noise below <paramref name="amount"/> clears a pixel, and a thin
    /// band just above it turns to <paramref name="ember"/> so the edge of the hole glows.
    /// </summary>
    public void Dissolve(double amount, Rgba ember, uint seed)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = (y * Width) + x;
                if (_kind[i] == PixelKind.None)
                {
                    continue;
                }

                var n = Noise.Clumped(x, y, seed);
                if (n < amount)
                {
                    _pixels[i] = Rgba.Clear;
                    _kind[i] = PixelKind.None;
                }
                else if (n < amount + 0.06)
                {
                    _pixels[i] = ember;
                    _kind[i] = PixelKind.Glow;
                }
            }
        }
    }

    /// <summary>Copies another canvas onto this one, turned about its centre and moved; nearest pixel.</summary>
    public void Stamp(Canvas src, double dx, double dy, double angle = 0)
    {
        var cos = DetMath.Cos(angle);
        var sin = DetMath.Sin(angle);
        var scx = src.Width / 2.0;
        var scy = src.Height / 2.0;
        var tcx = (Width / 2.0) + dx;
        var tcy = (Height / 2.0) + dy;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var px = x + 0.5 - tcx;
                var py = y + 0.5 - tcy;
                var sx = (int)Math.Floor((px * cos) + (py * sin) + scx);
                var sy = (int)Math.Floor((-px * sin) + (py * cos) + scy);
                if (sx < 0 || sy < 0 || sx >= src.Width || sy >= src.Height)
                {
                    continue;
                }

                var si = (sy * src.Width) + sx;
                if (src._kind[si] != PixelKind.None)
                {
                    Put(x, y, src._pixels[si], src._lineOf[si], src._kind[si]);
                }
            }
        }
    }

    /// <summary>The smallest box (inclusive pixel bounds) holding every painted pixel but shadows; null when none.</summary>
    public (int MinX, int MinY, int MaxX, int MaxY)? PaintBounds()
    {
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var k = _kind[(y * Width) + x];
                if (k is PixelKind.None or PixelKind.Shadow)
                {
                    continue;
                }

                minX = Math.Min(minX, x);
                minY = Math.Min(minY, y);
                maxX = Math.Max(maxX, x);
                maxY = Math.Max(maxY, y);
            }
        }

        return maxX < 0 ? null : (minX, minY, maxX, maxY);
    }

    public bool HasPaint()
    {
        foreach (var k in _kind)
        {
            if (k != PixelKind.None)
            {
                return true;
            }
        }

        return false;
    }

    // Height of a surface that rises like a quarter circle of radius r from the edge, then stays flat.
    private static double SurfaceHeight(double distance, double r)
    {
        var depth = Math.Min(-distance, r);
        if (depth <= 0)
        {
            return 0;
        }

        var u = r - depth;
        return Math.Sqrt((r * r) - (u * u));
    }

    // A 4-shade ramp reads as: rim away from the light, shadow side, body, lit spot.
    private static Rgba Shade(Ramp ramp, double lit, int x, int y)
    {
        var shades = ramp.Shades;
        ReadOnlySpan<double> steps = shades.Length switch
        {
            1 => [],
            2 => [0.35],
            3 => [0.2, 0.86],
            4 => [0.0, 0.5, 0.92],
            _ => [-0.15, 0.3, 0.62, 0.93],
        };
        var index = 0;
        var checker = ((x + y) & 1) == 0;
        for (var i = 0; i < steps.Length && i < shades.Length - 1; i++)
        {
            // Near a step the two shades alternate in a checkerboard: the pixel-art gradient.
            var edge = lit - steps[i];
            if (edge > 0.035 || (edge > -0.035 && checker))
            {
                index = i + 1;
            }
        }

        return shades[index];
    }

    private static (double X, double Y, double Z) Normalise(double x, double y, double z)
    {
        var len = Math.Sqrt((x * x) + (y * y) + (z * z));
        return (x / len, y / len, z / len);
    }

    private bool OverPaint(int x, int y, double neighbourHeight)
    {
        if (neighbourHeight > 0 || x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return false;
        }

        return _kind[(y * Width) + x] != PixelKind.None;
    }

    // Outlines grow from paint and lines, never from glow, which should bleed into the dark instead.
    private bool LineNear(int x, int y, out Rgba line)
    {
        line = default;
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return false;
        }

        var i = (y * Width) + x;
        line = _lineOf[i];
        return _kind[i] is PixelKind.Paint or PixelKind.Line;
    }

    private void Put(int x, int y, Rgba colour, Rgba line, byte kind)
    {
        var i = (y * Width) + x;
        _pixels[i] = colour;
        _lineOf[i] = line;
        _kind[i] = kind;
    }

    private void ForEachPixel((double MinX, double MinY, double MaxX, double MaxY) b, Action<int, int> action)
    {
        var x0 = Math.Max(0, (int)Math.Floor(b.MinX) - 1);
        var y0 = Math.Max(0, (int)Math.Floor(b.MinY) - 1);
        var x1 = Math.Min(Width - 1, (int)Math.Ceiling(b.MaxX) + 1);
        var y1 = Math.Min(Height - 1, (int)Math.Ceiling(b.MaxY) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                action(x, y);
            }
        }
    }

    private static class PixelKind
    {
        public const byte None = 0;
        public const byte Paint = 1;
        public const byte Line = 2;
        public const byte Glow = 3;
        public const byte Shadow = 4;
    }
}
