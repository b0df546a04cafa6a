namespace BattleCore.ArtGen.Drawing;

/// <summary>
/// A region given by its signed distance in pixels (negative inside). Distances are what shading
/// reads: the depth below the edge becomes the height of the paint.
/// </summary>
public abstract class Shape
{
    public abstract double Distance(double x, double y);

    /// <summary>A box that holds the whole region: (minX, minY, maxX, maxY) in pixels.</summary>
    public abstract (double MinX, double MinY, double MaxX, double MaxY) Bounds { get; }

    public bool Contains(double x, double y) => Distance(x, y) <= 0;

    public Shape Union(Shape other) => new UnionShape(this, other);

    public Shape Minus(Shape other) => new SubtractShape(this, other);

    public Shape Intersect(Shape other) => new IntersectShape(this, other);

    /// <summary>Turns the region by <paramref name="angle"/> radians (clockwise on screen) about (cx, cy).</summary>
    public Shape Turn(double angle, double cx, double cy) => new TurnedShape(this, angle, cx, cy);
}

public sealed class Ellipse(double cx, double cy, double rx, double ry) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds => (cx - rx, cy - ry, cx + rx, cy + ry);

    public override double Distance(double x, double y)
    {
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        return (Math.Sqrt((nx * nx) + (ny * ny)) - 1) * Math.Min(rx, ry);
    }
}

/// <summary>A segment from a to b, thick <paramref name="ra"/> at a and <paramref name="rb"/> at b.</summary>
public sealed class Capsule(double ax, double ay, double bx, double by, double ra, double rb) : Shape
{
    public Capsule(double ax, double ay, double bx, double by, double r)
        : this(ax, ay, bx, by, r, r)
    {
    }

    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds
    {
        get
        {
            var r = Math.Max(ra, rb);
            return (Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r);
        }
    }

    public override double Distance(double x, double y)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var len2 = (dx * dx) + (dy * dy);
        var t = len2 == 0 ? 0 : Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / len2, 0, 1);
        var px = x - (ax + (t * dx));
        var py = y - (ay + (t * dy));
        return Math.Sqrt((px * px) + (py * py)) - (ra + ((rb - ra) * t));
    }
}

/// <summary>An axis-aligned box centred on (cx, cy) with half sizes hw, hh and rounded corners.</summary>
public sealed class Box(double cx, double cy, double hw, double hh, double corner = 0) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds => (cx - hw, cy - hh, cx + hw, cy + hh);

    public override double Distance(double x, double y)
    {
        var qx = Math.Abs(x - cx) - hw + corner;
        var qy = Math.Abs(y - cy) - hh + corner;
        var ox = Math.Max(qx, 0);
        var oy = Math.Max(qy, 0);
        return Math.Sqrt((ox * ox) + (oy * oy)) + Math.Min(Math.Max(qx, qy), 0) - corner;
    }
}

/// <summary>A closed polygon of any winding (even-odd inside test).</summary>
public sealed class Polygon : Shape
{
    private readonly double[] _xs;
    private readonly double[] _ys;

    public Polygon(params (double X, double Y)[] points)
    {
        _xs = Array.ConvertAll(points, p => p.X);
        _ys = Array.ConvertAll(points, p => p.Y);
    }

    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds => (_xs.Min(), _ys.Min(), _xs.Max(), _ys.Max());

    public override double Distance(double x, double y)
    {
        var best = double.MaxValue;
        var inside = false;
        for (int i = 0, j = _xs.Length - 1; i < _xs.Length; j = i++)
        {
            double xi = _xs[i], yi = _ys[i], xj = _xs[j], yj = _ys[j];
            var ex = xj - xi;
            var ey = yj - yi;
            var len2 = (ex * ex) + (ey * ey);
            var t = len2 == 0 ? 0 : Math.Clamp((((x - xi) * ex) + ((y - yi) * ey)) / len2, 0, 1);
            var px = x - (xi + (t * ex));
            var py = y - (yi + (t * ey));
            best = Math.Min(best, (px * px) + (py * py));
            if ((yi > y) != (yj > y) && x < xi + ((y - yi) * ex / ey))
            {
                inside = !inside;
            }
        }

        var d = Math.Sqrt(best);
        return inside ? -d : d;
    }
}

internal sealed class UnionShape(Shape a, Shape b) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds
    {
        get
        {
            var p = a.Bounds;
            var q = b.Bounds;
            return (Math.Min(p.MinX, q.MinX), Math.Min(p.MinY, q.MinY), Math.Max(p.MaxX, q.MaxX), Math.Max(p.MaxY, q.MaxY));
        }
    }

    public override double Distance(double x, double y) => Math.Min(a.Distance(x, y), b.Distance(x, y));
}

internal sealed class SubtractShape(Shape a, Shape b) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds => a.Bounds;

    public override double Distance(double x, double y) => Math.Max(a.Distance(x, y), -b.Distance(x, y));
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds => a.Bounds;

    public override double Distance(double x, double y) => Math.Max(a.Distance(x, y), b.Distance(x, y));
}

internal sealed class TurnedShape : Shape
{
    private readonly Shape _inner;
    private readonly double _cx;
    private readonly double _cy;
    private readonly double _cos;
    private readonly double _sin;

    public TurnedShape(Shape inner, double angle, double cx, double cy)
    {
        _inner = inner;
        _cx = cx;
        _cy = cy;
        _cos = DetMath.Cos(angle);
        _sin = DetMath.Sin(angle);
    }

    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds
    {
        get
        {
            // A turned box stays inside the circle through its farthest corner.
            var b = _inner.Bounds;
            var rx = Math.Max(Math.Abs(b.MinX - _cx), Math.Abs(b.MaxX - _cx));
            var ry = Math.Max(Math.Abs(b.MinY - _cy), Math.Abs(b.MaxY - _cy));
            var r = Math.Sqrt((rx * rx) + (ry * ry));
            return (_cx - r, _cy - r, _cx + r, _cy + r);
        }
    }

    public override double Distance(double x, double y)
    {
        x -= _cx;
        y -= _cy;
        // Inverse turn: screen y points down, so a positive angle turns clockwise on screen.
        var ix = (x * _cos) + (y * _sin);
        var iy = (-x * _sin) + (y * _cos);
        return _inner.Distance(ix + _cx, iy + _cy);
    }
}

/// <summary>A region whose edge is pushed in and out by smooth noise: burns, puddles, moss.</summary>
public sealed class RoughShape(Shape inner, double amount, double cell, uint seed) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds
    {
        get
        {
            var b = inner.Bounds;
            return (b.MinX - amount, b.MinY - amount, b.MaxX + amount, b.MaxY + amount);
        }
    }

    public override double Distance(double x, double y) =>
        inner.Distance(x, y) + ((Noise.Smooth(x, y, cell, seed) - 0.5) * 2 * amount);
}
