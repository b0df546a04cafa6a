/*
 * Checks the conversion between Euler angles in degrees and quaternions, first directly through
 * EulerAngles and then through a SceneObject's transform. Turned vectors are compared with
 * Float4x4.EulerZXY, so the quaternion and matrix code must agree on the order of the turns.
 * AssertAngle compares modulo a full turn and holds results to 0 to 360.
 */
using System.Numerics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Scenes;

public class EulerAnglesTests : SceneTestBase
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 50, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 359.5f, 1)]
    [InlineData(80, 45, 300)]
    public void Angles_RoundTrip_InZeroTo360(float x, float y, float z)
    {
        var back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(new Vector3(x, y, z)));
        AssertAngle(x, back.X);
        AssertAngle(y, back.Y);
        AssertAngle(z, back.Z);
    }

    [Fact]
    public void TurnAboutY_MatchesTheEngineMatrixOrder_AndReadsBackWrapped()
    {
        var o = new SceneObject("spinner");
        o.transform.eulerAngles = new Vector3(0, 90, 0);
        // Ry x Rx x Rz about y by 90 degrees takes +z to +x.
        var turned = Vector3.Transform(Vector3.UnitZ, o.transform.rotation);
        Assert.Equal(1f, turned.X, 4);
        Assert.Equal(0f, turned.Z, 4);

        var expected = Float4x4.EulerZXY(new Float3(0.3f, 1.1f, -0.7f)).MultiplyPoint(new Float3(1, 2, 3));
        // EulerZXY is given radians while the transform takes degrees, hence the factor: 0.3
        // becomes about 17.19.
        o.transform.localEulerAngles = new Vector3(0.3f, 1.1f, -0.7f) * (180f / MathF.PI);
        var actual = Vector3.Transform(new Vector3(1, 2, 3), o.transform.localRotation);
        Assert.Equal(expected.x, actual.X, 4);
        Assert.Equal(expected.y, actual.Y, 4);
        Assert.Equal(expected.z, actual.Z, 4);

        o.transform.eulerAngles = new Vector3(0, 500, 0);
        AssertAngle(140, o.transform.eulerAngles.Y);
    }

    private static void AssertAngle(float expected, float actual)
    {
        // Distance the short way round the circle: expected 0 and actual 359.995 give 180.005 -
        // 180, so 0.005 and not 359.995.
        var d = MathF.Abs(((expected - actual) % 360f + 540f) % 360f - 180f);
        Assert.True(d < 0.01f, $"expected {expected} degrees, got {actual}");
        Assert.InRange(actual, 0f, 360f);
    }
}
