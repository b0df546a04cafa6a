/*
 * Guards DeterministicMath in two ways: its results must equal a committed table bit for bit, and
 * must lie close to those of System.Math. Inputs supplies the arguments for the closeness test and
 * for WriteTable, while the table test takes its arguments from the file itself. Eval maps a
 * function name to its call for all three. Changing a function therefore fails the table test
 * until the table is written again, and the closeness test still judges the new results.
 */
using System.Globalization;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Tests.Determinism;

public class DeterministicMathTests
{
    // The committed table of inputs and result bits. A machine or runtime whose arithmetic gives
    // other bits fails here, before any recorded battle is replayed on it.
    private static readonly string TablePath = Path.Combine(AppContext.BaseDirectory, "Determinism", "DeterministicMathTable.txt");

    /// <summary>The inputs the table holds: small and large angles, both signs, the quadrant edges, near-zero values.</summary>
    internal static IEnumerable<(string Fn, double X, double Y)> Inputs()
    {
        // The seed is fixed, so each run yields the same inputs. They also depend on the order of
        // the draws below; a draw added or moved changes those after it.
        var rng = new XorShift32(12345);
        double[] edges = [0.0, -0.0, 1e-300, -1e-9, 0.5, 1.0, Math.PI / 4, Math.PI / 2, Math.PI, 3 * Math.PI / 2, 2 * Math.PI, -Math.PI, 100.0, -1000.25, 123456.789, 1e6, -3.0e7];
        foreach (var e in edges)
        {
            yield return ("sin", e, 0);
            yield return ("cos", e, 0);
        }
        for (var i = 0; i < 200; i++)
        {
            var x = (rng.NextDouble() - 0.5) * 40.0;
            yield return ("sin", x, 0);
            yield return ("cos", x, 0);
            var y = (rng.NextDouble() - 0.5) * 10.0;
            // The tuple holds arguments in call order, so for atan2 its X is the ordinate and its
            // Y the abscissa.
            yield return ("atan2", y, x);
            yield return ("asin", rng.NextDouble() * 2.0 - 1.0, 0);
        }
        // A flat list read two at a time. The signed zeros matter because atan2 tells them apart:
        // (0, 0) gives 0, but (0, -0) gives pi.
        double[] pairs = [0, 0, -0.0, 0, 0, -0.0, -0.0, -0.0, 1, 0, -1, 0, 0, 1, 0, -1, 1, 1, -1, -1, 1e-300, 1e300, 3, -4];
        for (var i = 0; i < pairs.Length; i += 2)
            yield return ("atan2", pairs[i], pairs[i + 1]);
    }

    internal static double Eval(string fn, double x, double y) => fn switch
    {
        "sin" => DeterministicMath.Sin(x),
        "cos" => DeterministicMath.Cos(x),
        "atan2" => DeterministicMath.Atan2(x, y),
        "asin" => DeterministicMath.Asin(x),
        _ => throw new ArgumentException($"unknown function '{fn}' in the table", nameof(fn)),
    };

    [Fact]
    public void Results_MatchTheCommittedTable_BitForBit()
    {
        var lines = File.ReadAllLines(TablePath);
        var rows = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0 || line[0] == '#')
                continue;
            var f = line.Split(' ');
            // Sixteen hex digits with the top bit set parse to a negative long, which is the right
            // bit pattern for a negative double. Bits also keep -0 and rounding intact, which
            // decimal text might not.
            var x = BitConverter.Int64BitsToDouble(long.Parse(f[1], NumberStyles.HexNumber));
            var y = BitConverter.Int64BitsToDouble(long.Parse(f[2], NumberStyles.HexNumber));
            var expected = long.Parse(f[3], NumberStyles.HexNumber);
            var actual = BitConverter.DoubleToInt64Bits(Eval(f[0], x, y));
            Assert.True(expected == actual, $"{f[0]}({x:R}, {y:R}) gave {actual:x16}, the table says {expected:x16}");
            rows++;
        }
        // Inputs makes 34 rows from the edges, 800 from the random draws and 12 from the pairs,
        // 846 in all. The floor stops an empty or cut table from passing.
        Assert.True(rows > 800, $"the table at {TablePath} holds only {rows} rows");
    }

    [Fact]
    public void Results_AreCloseToThePlatformFunctions()
    {
        foreach (var (fn, x, y) in Inputs())
        {
            var expected = fn switch
            {
                "sin" => Math.Sin(x),
                "cos" => Math.Cos(x),
                "atan2" => Math.Atan2(x, y),
                _ => Math.Asin(x),
            };
            var actual = Eval(fn, x, y);
            // The allowance is absolute up to 1 and then grows with the angle: at -3.0e7 it is
            // about 1.2e-8, since reducing a large angle loses digits.
            var tolerance = 4e-16 * Math.Max(Math.Max(1.0, Math.Abs(x)), Math.Abs(expected));
            Assert.True(Math.Abs(expected - actual) <= tolerance, $"{fn}({x:R}, {y:R}) = {actual:R}, the platform says {expected:R}");
            // 0 and -0 differ by nothing, so the tolerance cannot see a wrong sign and it is
            // checked apart.
            if (expected == 0.0)
                Assert.Equal(double.IsNegative(expected), double.IsNegative(actual));
        }
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    public void NonFiniteAngles_GiveNaN(double x)
    {
        Assert.True(double.IsNaN(DeterministicMath.Sin(x)));
        Assert.True(double.IsNaN(DeterministicMath.Cos(x)));
    }

    [Fact]
    public void Atan2_OfInfinities_MatchesThePlatform()
    {
        double[] v = [double.PositiveInfinity, double.NegativeInfinity, 1.0, -1.0];
        // All sixteen pairs are tried, compared to 15 decimal places; two infinities still give a
        // finite angle, such as pi/4.
        foreach (var y in v)
            foreach (var x in v)
                Assert.Equal(Math.Atan2(y, x), DeterministicMath.Atan2(y, x), 15);
    }

    /// <summary>Writes the table anew; run by hand after a deliberate change of the functions.</summary>
    internal static void WriteTable(string path)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("# function, x bits, y bits, result bits (hex); made by DeterministicMathTests.WriteTable");
        // The results come from the functions under test, so the table records what they give now
        // and does not show that it is right.
        foreach (var (fn, x, y) in Inputs())
            w.WriteLine($"{fn} {BitConverter.DoubleToInt64Bits(x):x16} {BitConverter.DoubleToInt64Bits(y):x16} {BitConverter.DoubleToInt64Bits(Eval(fn, x, y)):x16}");
    }
}
