using System.Numerics;

namespace BattleCore.Engine.Mathematics;

/// <summary>
/// Rotations as Euler angles in degrees, turned about z first, then x, then y (the order of
/// <see cref="Float4x4.EulerZXY"/>). Angles read back lie in [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float ToRadians = MathF.PI / 180f;
    private const float ToDegrees = 180f / MathF.PI;

    // Yaw about y, pitch about x, roll about z, written out so the sines are the same bits everywhere.
    /// <summary>The rotation of Euler angles in degrees (z, then x, then y), with deterministic sines.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var (sy, cy) = DeterministicMath.SinCos(degrees.Y * ToRadians * 0.5f);
        var (sp, cp) = DeterministicMath.SinCos(degrees.X * ToRadians * 0.5f);
        var (sr, cr) = DeterministicMath.SinCos(degrees.Z * ToRadians * 0.5f);
        return new Quaternion(
            (cy * sp * cr) + (sy * cp * sr),
            (sy * cp * cr) - (cy * sp * sr),
            (cy * cp * sr) - (sy * sp * cr),
            (cy * cp * cr) + (sy * sp * sr));
    }

    /// <summary>Euler angles in degrees, each in [0, 360), of the normalised <paramref name="q"/>.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Entries of the rotation matrix Ry Rx Rz (column vectors) that isolate each angle.
        var r12 = 2f * (y * z - x * w);
        var r02 = 2f * (x * z + y * w);
        var r22 = 1f - 2f * (x * x + y * y);
        var r10 = 2f * (x * y + z * w);
        var r11 = 1f - 2f * (x * x + z * z);
        var sinX = Math.Clamp(-r12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ax = DeterministicMath.Asin(sinX);
            ay = DeterministicMath.Atan2(r02, r22);
            az = DeterministicMath.Atan2(r10, r11);
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis, so all of it goes to y.
            var r00 = 1f - 2f * (y * y + z * z);
            var r20 = 2f * (x * z - y * w);
            ax = DeterministicMath.Asin(sinX);
            ay = DeterministicMath.Atan2(-r20, r00);
            az = 0f;
        }

        return new Vector3(Wrap(ax * ToDegrees), Wrap(ay * ToDegrees), Wrap(az * ToDegrees));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Rounding can leave a hair under 360 after the shift.
        return d >= 360f ? 0f : d;
    }
}
