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
