namespace BattleCore.ArtGen.Drawing;

/// <summary>
/// Sine and cosine from additions and multiplications only, which round the same on every machine;
/// the runtime's sine comes from the C library and may differ in the last bit, and one bit at a
/// shape's edge changes a pixel of the committed art.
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
}
