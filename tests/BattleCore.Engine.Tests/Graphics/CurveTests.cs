/*
 * Checks curve evaluation between keys, beyond the ends, across a step, and with one key or none.
 */
using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Tests.Graphics;

public sealed class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(1f, 2f)]
    [InlineData(3f, 2f)]
    public void Linear_InterpolatesBetweenKeysAndHoldsTheEnds(float time, float expected) =>
        Assert.Equal(expected, Curve.Linear(0f, 0f, 1f, 2f).Evaluate(time), 5);

    [Fact]
    public void FlatTangents_EaseInAndOut()
    {
        var curve = new Curve(new CurveKey(0f, 0f), new CurveKey(2f, 1f));

        Assert.Equal(0.5f, curve.Evaluate(1f), 5);
        // A quarter of the way along, flat tangents give 3t² - 2t³ = 0.1875 - 0.03125.
        Assert.Equal(0.15625f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Keys_AreSortedByTime_AndInfiniteTangentSteps()
    {
        var curve = new Curve(new CurveKey(2f, 5f), new CurveKey(0f, 1f, 0f, float.PositiveInfinity), new CurveKey(1f, 3f));

        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.ToArray().Select(k => k.time));
        // The infinite tangent on the key at 0 holds its value 1 until the next key.
        Assert.Equal(1f, curve.Evaluate(0.9f));
        // Halfway between 3 and 5 with flat tangents.
        Assert.Equal(4f, curve.Evaluate(1.5f), 5);
    }

    [Fact]
    public void NoKeys_GiveZero_OneKeyGivesItsValue()
    {
        Assert.Equal(0f, new Curve().Evaluate(1f));
        Assert.Equal(7f, new Curve(new CurveKey(1f, 7f)).Evaluate(-3f));
        Assert.Equal(7f, new Curve(new CurveKey(1f, 7f)).Evaluate(float.NaN));
    }
}
