using System.Runtime.CompilerServices;

namespace BattleCore.Engine.Mathematics;

/// <summary>
/// Sine, cosine and arc tangents that give the same bits on every machine and runtime. The
/// platform's <see cref="Math.Sin"/> and friends come from the C runtime and may differ in their
/// last bits between machines, which is enough to make a recorded battle play out differently.
/// These use only + - * / and square root (exact IEEE operations), written out in a fixed order
/// with no fused multiply-add, so a battle's simulation reads the same numbers everywhere.
/// Accuracy is within a few units in the last place of a double, far below what a float keeps.
/// </summary>
public static class DeterministicMath
{
    // pi/2 split in three so that k * part is exact for |k| < 2^20 (Cody and Waite's reduction).
    private const double PiOver2Hi = 1.57079632673412561417e+00;
    private const double PiOver2Mid = 6.07710050630396597660e-11;
    private const double PiOver2Lo = 2.02226624879595063154e-21;
    private const double TwoOverPi = 6.36619772367581382433e-01;

    public const double PI = 3.14159265358979323846;
    private const double HalfPi = 1.57079632679489661923;

    // Taylor coefficients 1/n! with alternating signs, |r| <= pi/4: the next term is below 1e-18.
    private const double S3 = -1.0 / 6.0;
    private const double S5 = 1.0 / 120.0;
    private const double S7 = -1.0 / 5040.0;
    private const double S9 = 1.0 / 362880.0;
    private const double S11 = -1.0 / 39916800.0;
    private const double S13 = 1.0 / 6227020800.0;
    private const double S15 = -1.0 / 1307674368000.0;
    private const double S17 = 1.0 / 355687428096000.0;

    private const double C2 = -1.0 / 2.0;
    private const double C4 = 1.0 / 24.0;
    private const double C6 = -1.0 / 720.0;
    private const double C8 = 1.0 / 40320.0;
    private const double C10 = -1.0 / 3628800.0;
    private const double C12 = 1.0 / 479001600.0;
    private const double C14 = -1.0 / 87178291200.0;
    private const double C16 = 1.0 / 20922789888000.0;
    private const double C18 = -1.0 / 6402373705728000.0;

    /// <summary>Sine of <paramref name="x"/> radians, the same bits on every machine.</summary>
    public static double Sin(double x)
    {
        SinCos(x, out var s, out _);
        return s;
    }

    /// <summary>Cosine of <paramref name="x"/> radians, the same bits on every machine.</summary>
    public static double Cos(double x)
    {
        SinCos(x, out _, out var c);
        return c;
    }

    /// <summary>Sine of <paramref name="x"/> radians, computed in double and rounded once.</summary>
    public static float Sin(float x) => (float)Sin((double)x);

    /// <summary>Cosine of <paramref name="x"/> radians, computed in double and rounded once.</summary>
    public static float Cos(float x) => (float)Cos((double)x);

    /// <summary>Sine and cosine of <paramref name="x"/> radians from one range reduction, each rounded once to float.</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        SinCos(x, out var s, out var c);
        return ((float)s, (float)c);
    }

    /// <summary>Both at once from one range reduction; NaN for NaN or infinite angles.</summary>
    public static void SinCos(double x, out double sin, out double cos)
    {
        if (!double.IsFinite(x))
        {
            sin = double.NaN;
            cos = double.NaN;
            return;
        }

        // Below 2^-27 the series ends at its first term; this also keeps the sign of a zero.
        if (Math.Abs(x) < 7.450580596923828e-9)
        {
            sin = x;
            cos = 1.0;
            return;
        }

        // Angles past 2^20 quarter turns lose the reduction's exactness; they are still the same
        // bits everywhere, which is what matters here.
        var k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        var r = x - k * PiOver2Hi;
        r -= k * PiOver2Mid;
        r -= k * PiOver2Lo;

        var s = SinKernel(r);
        var c = CosKernel(r);
        var quadrant = (long)k & 3;
        switch (quadrant)
        {
            case 0: sin = s; cos = c; break;
            case 1: sin = c; cos = -s; break;
            case 2: sin = -s; cos = -c; break;
            default: sin = -c; cos = s; break;
        }
    }

    /// <summary>The angle of (x, y) from the positive x axis, in (-pi, pi], as Math.Atan2 defines it.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
            return double.NaN;
        if (y == 0.0)
        {
            // Signed zeros keep Math.Atan2's answers: +-0 on the right, +-pi on the left.
            if (x > 0.0 || (x == 0.0 && !double.IsNegative(x)))
                return y;
            return double.IsNegative(y) ? -PI : PI;
        }
        if (x == 0.0)
            return y > 0.0 ? HalfPi : -HalfPi;
        if (double.IsInfinity(x) || double.IsInfinity(y))
            return AtanOfInfinities(y, x);

        var ax = Math.Abs(x);
        var ay = Math.Abs(y);
        double a;
        if (ay <= ax)
            a = AtanUnit(ay / ax);
        else
            a = HalfPi - AtanUnit(ax / ay);
        if (x < 0.0)
            a = PI - a;
        return y < 0.0 ? -a : a;
    }

    /// <summary>The angle of (x, y) in radians, in [-pi, pi], computed in double and rounded once.</summary>
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    /// <summary>Arc tangent in radians, in (-pi/2, pi/2).</summary>
    public static double Atan(double x) => Atan2(x, 1.0);

    /// <summary>Arc sine in radians, in [-pi/2, pi/2]; NaN outside [-1, 1].</summary>
    public static float Asin(float x) => (float)Asin((double)x);

    /// <summary>Arc sine in [-pi/2, pi/2]; NaN outside [-1, 1].</summary>
    public static double Asin(double x)
    {
        if (double.IsNaN(x) || x > 1.0 || x < -1.0)
            return double.NaN;
        return Atan2(x, Math.Sqrt((1.0 - x) * (1.0 + x)));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinKernel(double r)
    {
        var z = r * r;
        var p = S15 + z * S17;
        p = S13 + z * p;
        p = S11 + z * p;
        p = S9 + z * p;
        p = S7 + z * p;
        p = S5 + z * p;
        p = S3 + z * p;
        return r + r * (z * p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosKernel(double r)
    {
        var z = r * r;
        var p = C16 + z * C18;
        p = C14 + z * p;
        p = C12 + z * p;
        p = C10 + z * p;
        p = C8 + z * p;
        p = C6 + z * p;
        p = C4 + z * p;
        p = C2 + z * p;
        return 1.0 + z * p;
    }

    /// <summary>atan(t) for t in [0, 1].</summary>
    private static double AtanUnit(double t)
    {
        // Two half-angle steps, atan(t) = 2 atan(t / (1 + sqrt(1 + t^2))), bring t under
        // tan(pi/16) ~ 0.199, where the alternating series needs a dozen terms.
        var u = t / (1.0 + Math.Sqrt(1.0 + t * t));
        u /= 1.0 + Math.Sqrt(1.0 + u * u);
        var z = u * u;
        var p = 1.0 / 25.0;
        p = 1.0 / 23.0 - z * p;
        p = 1.0 / 21.0 - z * p;
        p = 1.0 / 19.0 - z * p;
        p = 1.0 / 17.0 - z * p;
        p = 1.0 / 15.0 - z * p;
        p = 1.0 / 13.0 - z * p;
        p = 1.0 / 11.0 - z * p;
        p = 1.0 / 9.0 - z * p;
        p = 1.0 / 7.0 - z * p;
        p = 1.0 / 5.0 - z * p;
        p = 1.0 / 3.0 - z * p;
        return 4.0 * (u - u * (z * p));
    }

    private static double AtanOfInfinities(double y, double x)
    {
        double a;
        if (double.IsInfinity(x) && double.IsInfinity(y))
            a = x > 0 ? PI / 4 : 3 * PI / 4;
        else if (double.IsInfinity(x))
            a = x > 0 ? 0.0 : PI;
        else
            a = HalfPi;
        return double.IsNegative(y) ? -a : a;
    }
}
