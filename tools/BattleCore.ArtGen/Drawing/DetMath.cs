namespace BattleCore.ArtGen.Drawing;

/// <summary>
/// Trigonometry from additions, multiplications and square roots only, which round the same on every
/// machine; the runtime's sin and atan come from the C library and may differ in the last bit,
/// and one bit at a shape's edge changes a pixel of the committed art.
/// </summary>
public static class DetMath
{
    public const double Tau = 2 * Math.PI;

    public static double Sin(double a)
    {
        // Reduce to [-pi, pi], then fold into [-pi/2, pi/2] where the series converges fast.
        a -= Tau * Math.Floor((a + Math.PI) / Tau);
        if (a > Math.PI / 2)
        {
            a = Math.PI - a;
        }
        else if (a < -Math.PI / 2)
        {
            a = -Math.PI - a;
        }

        var a2 = a * a;
        var term = a;
        var sum = a;
        for (var n = 1; n <= 8; n++)
        {
            term *= -a2 / ((2 * n) * ((2 * n) + 1));
            sum += term;
        }

        return sum;
    }

    public static double Cos(double a) => Sin(a + (Math.PI / 2));

    /// <summary>The angle of (x, y) in (-pi, pi], as the usual atan2.</summary>
    public static double Atan2(double y, double x)
    {
        if (x == 0 && y == 0)
        {
            return 0;
        }

        var ax = Math.Abs(x);
        var ay = Math.Abs(y);
        var swap = ay > ax;
        var z = swap ? ax / ay : ay / ax;
        var r = Atan01(z);
        if (swap)
        {
            r = (Math.PI / 2) - r;
        }

        if (x < 0)
        {
            r = Math.PI - r;
        }

        return y < 0 ? -r : r;
    }

    // atan on [0, 1]: two half-angle steps bring z below 0.2, where a short series is exact enough.
    private static double Atan01(double z)
    {
        z /= 1 + Math.Sqrt(1 + (z * z));
        z /= 1 + Math.Sqrt(1 + (z * z));
        var z2 = z * z;
        var term = z;
        var sum = z;
        for (var n = 1; n <= 10; n++)
        {
            term *= -z2;
            sum += term / ((2 * n) + 1);
        }

        return 4 * sum;
    }
}
