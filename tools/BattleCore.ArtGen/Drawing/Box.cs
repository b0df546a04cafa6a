namespace BattleCore.ArtGen.Drawing;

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
