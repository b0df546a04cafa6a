namespace BattleCore.ArtGen.Drawing;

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
