using System.Numerics;

namespace Engine.Runtime;

/// <summary>
/// Euler angles in degrees, turned about z first, then x, then y; angles read back lie in [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float Degrees = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 angles)
    {
        var radians = angles / Degrees;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, radians.Y)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians.X)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians.Z);
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = Math.Clamp(2 * ((q.W * q.X) - (q.Y * q.Z)), -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2 * ((q.X * q.Z) + (q.W * q.Y)), 1 - (2 * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2 * ((q.X * q.Y) + (q.W * q.Z)), 1 - (2 * ((q.X * q.X) + (q.Z * q.Z))));
        }
        else
        {
            // Looking straight up or down, the y and z turns are one turn; it is all given to y.
            y = 2 * MathF.Atan2(q.Y, q.W);
            z = 0;
        }

        return new Vector3(Normalize(x * Degrees), Normalize(y * Degrees), Normalize(z * Degrees));
    }

    private static float Normalize(float degrees)
    {
        var result = degrees % 360f;
        if (result < 0)
        {
            result += 360f;
        }

        // Rounding can leave a hair under 360, which is 0.
        return result >= 359.9995f ? 0f : result;
    }
}
