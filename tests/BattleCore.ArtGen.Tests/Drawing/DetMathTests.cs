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

    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(1.0, 0.0)]
    [InlineData(1.0, 1.0)]
    [InlineData(0.2, -3.0)]
    [InlineData(-2.0, -0.5)]
    [InlineData(-1.0, 4.0)]
    [InlineData(0.0, -1.0)]
    public void Atan2_AgreesWithTheRuntimeInEveryQuadrant(double y, double x) =>
        Assert.Equal(Math.Atan2(y, x), DetMath.Atan2(y, x), 1e-12);
}
