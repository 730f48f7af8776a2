using System.Numerics;

namespace Vestra.Engine.Mathematics;

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y (a column vector is turned by Ry·Rx·Rz).
/// The coordinate system is left-handed with y up: +90° about y turns +z onto +x.
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z) =>
        // Yaw-pitch-roll in System.Numerics is exactly roll (z), then pitch (x), then yaw (y).
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    /// <summary>The angles in [0, 360) that give <paramref name="q"/>; at the poles z is 0.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Elements of the column-vector rotation matrix R = Ry·Rx·Rz that isolate each angle.
        float r12 = 2f * ((y * z) - (x * w));
        float r02 = 2f * ((x * z) + (y * w));
        float r22 = 1f - (2f * ((x * x) + (y * y)));
        float r10 = 2f * ((x * y) + (z * w));
        float r11 = 1f - (2f * ((x * x) + (z * z)));

        float sinX = Math.Clamp(-r12, -1f, 1f);
        float ax = MathF.Asin(sinX);
        float ay, az;
        if (MathF.Abs(sinX) > 0.99999f)
        {
            float r00 = 1f - (2f * ((y * y) + (z * z)));
            float r20 = 2f * ((x * z) - (y * w));
            ay = MathF.Atan2(-r20, r00);
            az = 0f;
        }
        else
        {
            ay = MathF.Atan2(r02, r22);
            az = MathF.Atan2(r10, r11);
        }

        return new Vector3(Wrap(ax * RadToDeg), Wrap(ay * RadToDeg), Wrap(az * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }

        // Rounding can leave 359.99997 for what is really 0.
        return d >= 359.9995f ? 0f : d;
    }
}
