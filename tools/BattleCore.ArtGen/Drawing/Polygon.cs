/*
 * Finds signed distance to a polygon in one pass over its edges, which yields both the nearest
 * squared distance and the inside flag that sets the sign.
 */
namespace BattleCore.ArtGen.Drawing;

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
        // j trails i by one and starts at the last point, so the closing edge is covered without
        // repeating the first point.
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
            // Counts edges crossed by a ray towards greater x. Horizontal edges fail the first
            // test, so ey is never zero in the division.
            if ((yi > y) != (yj > y) && x < xi + ((y - yi) * ex / ey))
            {
                inside = !inside;
            }
        }

        var d = Math.Sqrt(best);
        return inside ? -d : d;
    }
}
