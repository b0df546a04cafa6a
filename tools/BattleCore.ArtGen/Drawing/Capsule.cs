/*
 * Measures signed distance to a round-ended stroke by finding the nearest point on its centre line
 * and subtracting the radius there.
 */
namespace BattleCore.ArtGen.Drawing;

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
        // Clamping keeps the nearest point on the segment; a zero-length one uses a and ra. From
        // (0,0) to (10,0), radii 2 and 4, point (5,5) gives t 0.5 and distance 5 - 3 = 2.
        var t = len2 == 0 ? 0 : Math.Clamp((((x - ax) * dx) + ((y - ay) * dy)) / len2, 0, 1);
        var px = x - (ax + (t * dx));
        var py = y - (ay + (t * dy));
        return Math.Sqrt((px * px) + (py * py)) - (ra + ((rb - ra) * t));
    }
}
