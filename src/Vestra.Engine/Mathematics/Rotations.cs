using System.Numerics;

namespace Vestra.Engine.Mathematics;

/// <summary>
/// Rotations built from directions, in the engine's left-handed, y-up frame (+z forward). Products
/// follow <see cref="Quaternion"/>: a × b applies b first.
/// </summary>
public static class Rotations
{
    /// <summary>
    /// The rotation that turns +z to <paramref name="forward"/> and +y as near to <paramref name="up"/>
    /// as a right angle to forward allows. A zero forward gives the identity; an up along forward
    /// falls back to the shortest turn of +z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float length = forward.Length();
        if (length < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = forward / length;
        var x = Vector3.Cross(up, z);
        float xLength = x.Length();
        if (xLength < 1e-12f)
        {
            return FromToRotation(Vector3.UnitZ, z);
        }

        x /= xLength;
        var y = Vector3.Cross(z, x);
        var basis = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            z.X, z.Y, z.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>The shortest-arc rotation that turns direction <paramref name="from"/> into direction <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fromLength = from.Length();
        float toLength = to.Length();
        if (fromLength < 1e-12f || toLength < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var a = from / fromLength;
        var b = to / toLength;
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // Opposite directions: any axis at a right angle to both serves; pick one away from x.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-12f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross.X, cross.Y, cross.Z, 1f + dot));
    }

    /// <summary>Normalised linear interpolation from <paramref name="a"/> to <paramref name="b"/> along the shorter way, t limited to [0, 1].</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = -b;
        }

        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}
