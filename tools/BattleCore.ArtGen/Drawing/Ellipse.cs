/*
 * Approximates signed distance to an axis-aligned ellipse by scaling it to a unit circle.
 */
namespace BattleCore.ArtGen.Drawing;

public sealed class Ellipse(double cx, double cy, double rx, double ry) : Shape
{
    public override (double MinX, double MinY, double MaxX, double MaxY) Bounds => (cx - rx, cy - ry, cx + rx, cy + ry);

    public override double Distance(double x, double y)
    {
        var nx = (x - cx) / rx;
        var ny = (y - cy) / ry;
        // Exact for circles; radii 4 and 2 give -2 at the centre.
        return (Math.Sqrt((nx * nx) + (ny * ny)) - 1) * Math.Min(rx, ry);
    }
}
