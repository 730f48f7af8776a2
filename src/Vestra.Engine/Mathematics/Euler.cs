using System.Numerics;

namespace Vestra.Engine.Mathematics;

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y (a column vector is turned by Ry·Rx·Rz).
/// The coordinate system is left-handed with y up: +90° about y turns +z onto +x.
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const double RadToDeg = 180 / Math.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z) =>
        // Yaw-pitch-roll in System.Numerics is exactly roll (z), then pitch (x), then yaw (y).
        Quaternion.CreateFromYawPitchRoll(y * DegToRad, x * DegToRad, z * DegToRad);

    /// <summary>
    /// The angles in [0, 360) that give <paramref name="q"/>; x is read within 90° of 0 (in [0, 90] or
    /// [270, 360)), and at the poles z is 0.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Elements of the column-vector rotation matrix R = Ry·Rx·Rz.
        double r00 = 1 - (2 * ((y * y) + (z * z)));
        double r01 = 2 * ((x * y) - (z * w));
        double r02 = 2 * ((x * z) + (y * w));
        double r10 = 2 * ((x * y) + (z * w));
        double r11 = 1 - (2 * ((x * x) + (z * z)));
        double r12 = 2 * ((y * z) - (x * w));
        double r20 = 2 * ((x * z) - (y * w));
        double r21 = 2 * ((y * z) + (x * w));
        double r22 = 1 - (2 * ((x * x) + (y * y)));

        // r02, r22 = (sin y, cos y)·cos x and r10, r11 = (sin z, cos z)·cos x; near a pole they shrink with
        // cos x and y, z read from them alone lose half a degree. But y − z (near +90°) or y + z (near −90°)
        // is carried by sums of elements that stay near 2 there: take that part from them and only the other,
        // nearly irrelevant part from the small elements.
        double sinX = -r12;
        double cosX = Math.Sqrt((r10 * r10) + (r11 * r11));
        double ax = Math.Atan2(sinX, cosX);
        double ay, az;
        if (cosX < 1e-6)
        {
            ay = sinX > 0 ? Math.Atan2(r01 - r20, r00 + r21) : Math.Atan2(-(r01 + r20), r00 - r21);
            az = 0;
        }
        else
        {
            double y0 = Math.Atan2(r02, r22);
            double z0 = Math.Atan2(r10, r11);
            double sum, difference;
            if (sinX >= 0)
            {
                difference = Math.Atan2(r01 - r20, r00 + r21);
                sum = y0 + z0;
            }
            else
            {
                sum = Math.Atan2(-(r01 + r20), r00 - r21);
                difference = y0 - z0;
            }

            ay = (sum + difference) / 2;
            az = (sum - difference) / 2;

            // Halving leaves y and z both off by 180° (which would flip x beyond ±90°): go back to y0's side.
            if (Math.Cos(ay - y0) < 0)
            {
                ay += Math.PI;
                az += Math.PI;
            }
        }

        return new Vector3(Wrap(ax * RadToDeg), Wrap(ay * RadToDeg), Wrap(az * RadToDeg));
    }

    private static float Wrap(double degrees)
    {
        double d = degrees % 360;
        if (d < 0)
        {
            d += 360;
        }

        // Rounding can leave 359.99997 for what is really 0.
        return d >= 359.9995 ? 0f : (float)d;
    }
}
