/*
 * Compares DetMath's sine and cosine with the runtime's to within 1e-12, at angles that include
 * negative ones and ones beyond a full turn.
 */
using BattleCore.ArtGen.Drawing;

namespace BattleCore.ArtGen.Tests.Drawing;

public sealed class DetMathTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(1.5707963267948966)]
    [InlineData(2.9)]
    [InlineData(-2.2)]
    [InlineData(7.5)]
    [InlineData(-40.0)]
    public void SinAndCos_AgreeWithTheRuntime(double a)
    {
        Assert.Equal(Math.Sin(a), DetMath.Sin(a), 1e-12);
        Assert.Equal(Math.Cos(a), DetMath.Cos(a), 1e-12);
    }
}
