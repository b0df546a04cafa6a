/*
 * Pins down exact results of MathHelper: float comparison, 2 x 2 matrices, angles and directions,
 * Bezier curves, and random picks and shuffles. The random tests share the static
 * MathHelper.random, so they seed it first, and several also check its state afterwards, which
 * shows how many draws were taken. The constructor and Dispose put the generator back to state 0
 * around each test. Expected values are worked by hand, so changing the order or number of draws
 * fails here even if the results still look random.
 */
using BattleCore.Engine.Mathematics;
using GameSystems;

namespace BattleCore.Tests.Battle.World;

// Hand-worked xorshift32 (13, 17, 5) states, written as sets of bit positions:
//   seed 1 = {0}
//     s ^= s << 13 -> {13, 0};  s ^= s >> 17 -> unchanged;  s ^= s << 5 -> {18, 13, 5, 0} = 270369
//     {18,13,5,0}: << 13 gives {31,26,18,13} -> {31,26,5,0}; >> 17 gives {14,9} -> {31,26,14,9,5,0};
//                  << 5 gives {31,19,14,10,5} -> {26,19,10,9,0} = 67634689
//     {26,19,10,9,0} -> {31,28,27,26,24,23,22,19,18,15,13,11,7,6,2,0} = 2647435461
//   seed 2^31 = {31}
//     << 13 drops out; >> 17 gives {14} -> {31,14}; << 5 gives {19} -> {31,19,14} = 2148024320
// A draw returns the state before its step: seed 1 draws 1, 270369, 67634689, 2647435461, ...
// Integer draw below n: floor(t * n / 2^32). Unit draw from seed 2^31: the pattern
// (2^31 << 20) ^ 2148024320 = 2^51 + 2^31 + 2^19 + 2^14 as the fraction bits, so 0.5 + 4.77e-7.
public sealed class MathHelperTests : IDisposable
{
    /// <summary>
    /// State three steps after seed 1. It is about 0.616 of 2^32, so as a draw it picks index 2 of
    /// 4 and index 1 of 2.
    /// </summary>
    private const uint Seed1Step3 = 2647435461;

    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so a seed set by one case
    /// cannot reach the next.
    /// </summary>
    public MathHelperTests() => MathHelper.random = default;

    public void Dispose() => MathHelper.random = default;

    [Fact]
    public void Constants_EpsilonIsExactlyTwoToMinus23_AndDirectionsPointTheirWay()
    {
        // 2^-23 exactly: exponent 127 - 23, no fraction bits.
        Assert.Equal(104 << 23, BitConverter.SingleToInt32Bits(MathHelper.EPSILON));
        Assert.Equal(
            new[] { new Float2(0, 1), new Float2(-1, 0), new Float2(1, 0), new Float2(0, -1), new Float2(1, 1) },
            new[] { MathHelper.up2, MathHelper.left2, MathHelper.right2, MathHelper.down2, MathHelper.one2 });
    }

    /// <summary>
    /// The tolerance is inclusive: a gap of exactly 2^-23 passes and 2^-22 fails. It does not scale
    /// with the operands, so the two neighbouring floats at 1000000, 0.0625 apart, count as
    /// different. Equal infinities fail because their difference is NaN, and comparisons with NaN
    /// are false.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.00000012f, true)]
    [InlineData(0f, 1.1920929e-07f, true)]
    [InlineData(-0f, 0f, true)]
    [InlineData(0f, 2.3841858e-07f, false)]
    [InlineData(1000000f, 1000000.0625f, false)]
    [InlineData(float.NaN, float.NaN, false)]
    [InlineData(1f, float.NaN, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, false)]
    public void Equal_UsesAnAbsoluteTolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, MathHelper.Equal(a, b));

    [Fact]
    public void Mul_IsMatrixTimesColumn_TransposeSwapsOffDiagonal()
    {
        // Rows (1 2) and (3 4).
        var m = new Float2x2(new Float2(1, 3), new Float2(2, 4));

        // Float2x2 takes columns, hence (1, 3) and (2, 4) for these rows. The product is (17, 39);
        // reading the arguments as rows would give (23, 34).
        Assert.Equal(new Float2(1 * 5 + 2 * 6, 3 * 5 + 4 * 6), MathHelper.Mul(m, new Float2(5, 6)));
        Assert.Equal(new Float2x2(new Float2(1, 2), new Float2(3, 4)), MathHelper.Transpose(m));
    }

    /// <summary>
    /// The angle behaves as Atan2(x, y), with x first, so +Y is 0 and +X is a quarter turn. The
    /// zero vector gives 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, MathF.PI / 2)]
    [InlineData(0f, -1f, MathF.PI)]
    [InlineData(-1f, 0f, -MathF.PI / 2)]
    [InlineData(0f, 0f, 0f)]
    public void Angle_IsZeroAlongPlusY_AndGrowsClockwise(float x, float y, float expected) =>
        Assert.Equal(expected, MathHelper.Angle(new Float2(x, y)));

    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(-2f, 0.5f)]
    [InlineData(-1f, -1f)]
    public void DirectionOfAngle_IsTheNormalisedVector(float x, float y)
    {
        // Direction(angle) must undo Angle, which makes it (sin, cos): (3, 4) comes back as (0.6,
        // 0.8). Five decimals leave room for rounding in the trigonometry.
        var d = MathHelper.Direction(MathHelper.Angle(new Float2(x, y)));
        var length = MathF.Sqrt(x * x + y * y);

        Assert.Equal(x / length, d.x, 5);
        Assert.Equal(y / length, d.y, 5);
    }

    [Fact]
    public void TwoPointForms_PointFromTheSecondTowardsTheFirst()
    {
        var from = new Float2(1, 1);
        var to = new Float2(4, 5);

        // The target comes first and the origin second: (4, 5) - (1, 1) = (3, 4), of length 5,
        // gives (0.6, 0.8). Swapping the arguments would flip both signs.
        var d = MathHelper.Direction(to, from);
        Assert.Equal(0.6f, d.x, 6);
        Assert.Equal(0.8f, d.y, 6);
        Assert.Equal(MathHelper.Angle(new Float2(3, 4)), MathHelper.Angle(to, from));
        Assert.Equal(-MathF.PI / 2, MathHelper.Angle(new Float2(-2, 0), Float2.zero));
    }

    [Fact]
    public void TwoPointForms_OfEqualPoints_GiveZero()
    {
        var p = new Float2(2, -3);

        Assert.Equal(0f, MathHelper.Angle(p, p));
        // A zero difference has no direction, so the result is the zero vector. Going through the
        // angle would give (0, 1) instead, and dividing by the length would give NaN.
        Assert.Equal(Float2.zero, MathHelper.Direction(p, p));
    }

    /// <summary>
    /// Squaring 1e-30 gives 1e-60, which a float rounds to 0, and squaring 2e20 gives 4e40, which
    /// becomes infinity. A plain division by the root of the squared length would therefore fail on
    /// these rows, although the vectors themselves are ordinary floats.
    /// </summary>
    [Theory]
    [InlineData(1e-30f, 0f, 1f, 0f)]
    [InlineData(0f, -1e-25f, 0f, -1f)]
    [InlineData(2e20f, 0f, 1f, 0f)]
    [InlineData(3e19f, 4e19f, 0.6f, 0.8f)]
    public void Direction_StaysUnit_WhereTheSquaredLengthUnderOrOverflows(float x, float y, float ex, float ey)
    {
        var d = MathHelper.Direction(new Float2(x, y), Float2.zero);

        Assert.Equal(ex, d.x, 6);
        Assert.Equal(ey, d.y, 6);
        Assert.Equal(MathHelper.Angle(new Float2(ex, ey)), MathHelper.Angle(new Float2(x, y), Float2.zero), 6);
    }

    [Fact]
    public void SinAndCos_TakeDegrees_WithTheSinglePrecisionProduct()
    {
        // These compare exactly, so the degree conversion has to stay in single precision; a
        // double product would lie closer to pi and give a different sin(180).
        Assert.Equal(1f, MathHelper.sin(90));
        Assert.Equal(1f, MathHelper.cos(0));
        // 180 x Deg2Rad rounds to the float just above pi.
        Assert.Equal(-8.742278e-08f, MathHelper.sin(180));
    }

    /// <summary>
    /// Covers two, three and four control points. The comparison is exact, so the curve formula
    /// must not leave rounding error at t = 0 or t = 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void EveryBezier_StartsAtItsFirstPoint_AndEndsAtItsLast(float t)
    {
        Float2 a = new(1, 2), b = new(-3, 7), c = new(5, -1), d = new(0.5f, 4);

        Assert.Equal(t == 0 ? a : b, MathHelper.Bezier(a, b, t));
        Assert.Equal(t == 0 ? 1f : 5f, MathHelper.Bezier(1f, -3f, 5f, t));
        Assert.Equal(t == 0 ? a : c, MathHelper.Bezier(a, b, c, t));
        Assert.Equal(t == 0 ? 1f : 0.5f, MathHelper.Bezier(1f, -3f, 5f, 0.5f, t));
        Assert.Equal(t == 0 ? a : d, MathHelper.Bezier(a, b, c, d, t));
    }

    [Fact]
    public void Bezier_InterpolatesByRepeatedLerp_AndExtrapolatesPastOne()
    {
        // t is not clamped: (1, 2) + 2 x (2, -2) = (5, -2).
        Assert.Equal(new Float2(5, -2), MathHelper.Bezier(new Float2(1, 2), new Float2(3, 0), 2f));
        Assert.Equal(0.5f, MathHelper.Bezier(0f, 1f, 0f, 0.5f));
        Assert.Equal(0.75f, MathHelper.Bezier(0f, 1f, 1f, 0f, 0.5f));
        // For y the points are 0, 1, 0, 0. Halving between neighbours gives 0.5, 0.5, 0, then 0.5,
        // 0.25, then 0.375.
        Assert.Equal(new Float2(0.75f, 0.375f), MathHelper.Bezier(Float2.zero, new Float2(1, 1), new Float2(1, 0), Float2.zero, 0.5f));
    }

    /// <summary>
    /// State 0 maps to itself under shifts and xors, so an unseeded generator is predictable rather
    /// than an error. The list goes abcd, dbca, cbda, bcda.
    /// </summary>
    [Fact]
    public void UnseededGenerator_AlwaysDrawsZero()
    {
        var list = new List<char> { 'a', 'b', 'c', 'd' };

        Assert.Equal('x', MathHelper.RandArrayElement(new[] { 'x', 'y' }));
        Assert.Equal(0, MathHelper.RandWeight(new[] { 3, 1 }));
        // Position 0 is swapped into 3, then 2, then 1.
        MathHelper.ShuffleArray(list);

        Assert.Equal("bcda", new string(list.ToArray()));
        Assert.Equal(0u, MathHelper.random.state);
    }

    [Fact]
    public void ShuffleArray_FromSeedOne_FollowsTheDrawsBelowFiveFourThreeTwo()
    {
        MathHelper.random = new XorShift32(1);
        var list = new List<int> { 0, 1, 2, 3, 4 };

        // Draws 1, 270369, 67634689 give j = 0 for i = 4, 3, 2; 2647435461 below 2 gives j = 1 for i = 1.
        MathHelper.ShuffleArray(list);

        // The list passes through 4 1 2 3 0, then 3 1 2 4 0, then 2 1 3 4 0; the last draw swaps
        // index 1 with itself. That draw still counts, so the state ends one step past Seed1Step3.
        Assert.Equal(new[] { 2, 1, 3, 4, 0 }, list);
        Assert.Equal(Next(Seed1Step3), MathHelper.random.state);
    }

    /// <summary>
    /// The loop stops before index 0, which would have nothing to swap with, so short lists leave
    /// the random sequence untouched for later callers.
    /// </summary>
    [Fact]
    public void ShuffleArray_OfOneOrNoElements_TakesNoDraw()
    {
        MathHelper.random = new XorShift32(1);
        var one = new List<string> { "only" };

        MathHelper.ShuffleArray(one);
        MathHelper.ShuffleArray(new List<string>());

        Assert.Equal(new[] { "only" }, one);
        Assert.Equal(1u, MathHelper.random.state);
    }

    /// <summary>
    /// The choice of scaling over remainder matters: the same draw modulo 4 is 1 and would pick
    /// "b".
    /// </summary>
    [Fact]
    public void RandArrayElement_UsesTheHighBitsOfDrawTimesLength()
    {
        MathHelper.random = new XorShift32(Seed1Step3);

        // 2647435461 x 4 / 2^32 = 2.47.
        Assert.Equal("c", MathHelper.RandArrayElement(new[] { "a", "b", "c", "d" }));
    }

    /// <summary>
    /// For 1, 2, 1 the total is 4 and r is about 2.000002; the sums run 1, 3, so index 1 wins. For
    /// -5, 1 the total is -4 and r about -2.000002; neither -5 nor -4 reaches it, and the result
    /// falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1 }, 2)]
    [InlineData(new[] { 1, 2, 1 }, 1)]
    [InlineData(new[] { 2, 2 }, 1)]
    [InlineData(new[] { 0, 5 }, 1)]
    [InlineData(new[] { 0, 0, 0 }, 0)]
    [InlineData(new[] { -1, 4 }, 1)]
    [InlineData(new[] { -5, 1 }, 0)]
    public void RandWeight_ReturnsTheFirstIndexWhoseRunningSumReachesTheDraw(int[] weights, int expected)
    {
        // Unit draw 0.5000004770 from seed 2^31, so r is just above half the total.
        MathHelper.random = new XorShift32(1u << 31);

        Assert.Equal(expected, MathHelper.RandWeight(weights));
        // A unit draw uses two integer draws, so the state ends two steps past the seed.
        Assert.Equal(2299036804u, MathHelper.random.state);
    }

    [Fact]
    public void RandWeight_WithWrappingTotal_ReadsTheWrappedSum()
    {
        MathHelper.random = new XorShift32(1u << 31);

        // int.MaxValue + 2 wraps to int.MinValue + 1: r is negative, so index 0 already qualifies.
        Assert.Equal(0, MathHelper.RandWeight(new[] { int.MaxValue, 2 }));
    }

    /// <summary>
    /// An empty weight list returns 0 but still spends its two draws, moving the state from 1 to
    /// 67634689. An empty array spends one draw before the index fails, so the state moves on
    /// despite the exception.
    /// </summary>
    [Fact]
    public void EmptyInputs_DrawAsSpecifiedWithoutInputs()
    {
        MathHelper.random = new XorShift32(1);
        Assert.Equal(0, MathHelper.RandWeight(Array.Empty<int>()));
        Assert.Equal(67634689u, MathHelper.random.state);

        Assert.Throws<IndexOutOfRangeException>(() => MathHelper.RandArrayElement(Array.Empty<int>()));
        Assert.Equal(Seed1Step3, MathHelper.random.state);
    }

    /// <summary>
    /// The null reference is read before the generator is touched, so the state stays at 1.
    /// </summary>
    [Fact]
    public void NullInputs_FailWithoutDrawing()
    {
        MathHelper.random = new XorShift32(1);

        Assert.Throws<NullReferenceException>(() => MathHelper.RandWeight(null!));
        Assert.Throws<NullReferenceException>(() => MathHelper.RandArrayElement<int>(null!));
        Assert.Throws<NullReferenceException>(() => MathHelper.ShuffleArray<int>(null!));
        Assert.Equal(1u, MathHelper.random.state);
    }

    /// <summary>
    /// Index 3 equals the length and already counts as outside. A null array is treated like an
    /// index out of range.
    /// </summary>
    [Theory]
    [InlineData(1, 20)]
    [InlineData(-1, 7)]
    [InlineData(3, 7)]
    public void GetArrayValue_ReturnsTheElement_OrTheFallbackOutsideTheArray(int index, int expected)
    {
        Assert.Equal(expected, MathHelper.GetArrayValue(new[] { 10, 20, 30 }, index, 7));
        Assert.Equal(7, MathHelper.GetArrayValue(null, 0, 7));
    }

    [Fact]
    public void VectorFunctions_AllocateNothing()
    {
        var m = new Float2x2(new Float2(1, 3), new Float2(2, 4));
        var sink = 0f;
        // The first pass lets JIT compilation and static set-up happen; the second is the one
        // measured. The counter is per thread, so tests running elsewhere do not disturb it.
        for (var pass = 0; pass < 2; pass++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                var p = new Float2(i, 1);
                sink += MathHelper.Mul(MathHelper.Transpose(m), p).x + MathHelper.Angle(p) + MathHelper.Angle(p, MathHelper.one2);
                sink += MathHelper.Direction(sink).x + MathHelper.Direction(p, MathHelper.up2).y + MathHelper.sin(i) + MathHelper.cos(i);
                sink += MathHelper.Bezier(p, MathHelper.right2, MathHelper.down2, MathHelper.left2, 0.3f).x + MathHelper.Bezier(0f, 1f, 2f, 0.3f);
                sink += MathHelper.Float2ToVector3(MathHelper.Vector2Float(p)).X + (MathHelper.Equal(sink, 0f) ? 1 : 0);
            }

            if (pass == 1)
            {
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }

        // Reading the sum keeps the calls' results in use, and a NaN from any of them would carry
        // through to here.
        Assert.False(float.IsNaN(sink));
    }

    private static uint Next(uint state)
    {
        // Steps a separate generator, so MathHelper.random is not advanced while the expected
        // state is worked out.
        var g = new XorShift32(state);
        g.NextState();
        return g.state;
    }
}
