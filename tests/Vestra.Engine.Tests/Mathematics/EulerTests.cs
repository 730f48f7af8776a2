/*
 * Pins down the engine's Euler convention in both directions: degrees to quaternion through
 * ToQuaternion, and back through FromQuaternion. The tables give known turns and readings, and the
 * round-trip test covers angles whose reading differs from what went in. Different angles can
 * stand for one rotation, so the later tests compare rotations and not the angles themselves.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Tests.Mathematics;

public class EulerTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Left-handed, y up: +90° about y turns +z onto +x.
        { V(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { V(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        { V(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { V(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { V(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { V(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },

        // Applied about z, then x, then y: each of these gives another answer in any other order.
        { V(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { V(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { V(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { V(90, 90, 90), Vector3.UnitX, Vector3.UnitX },
    };

    /// <summary>
    /// Row (90, 90, 90) traced: z turns +x onto +y, x turns that onto +z, and y turns that back
    /// onto +x. The overload that takes a vector and the one that takes three floats must agree.
    /// </summary>
    [Theory]
    [MemberData(nameof(Turns))]
    public void Angles_turn_vectors_about_z_then_x_then_y(Vector3 degrees, Vector3 vector, Vector3 expected)
    {
        Precision.Equal(expected, Vector3.Transform(vector, Euler.ToQuaternion(degrees)));
        Precision.Equal(expected, Vector3.Transform(vector, Euler.ToQuaternion(degrees.X, degrees.Y, degrees.Z)));
    }

    /// <summary>
    /// Readings lie in 0 to 360, so -90° comes back as 270 and -30° as 330. A quaternion and its
    /// negative are the same rotation and must read alike, as the two z rows show.
    /// </summary>
    public static TheoryData<Quaternion, Vector3> Readings => new()
    {
        { Quaternion.Identity, V(0, 0, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), V(0, 90, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2), V(0, 270, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), V(0, 180, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6), V(30, 0, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 6), V(330, 0, 0) },
        { Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), V(0, 0, 45) },
        { -Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4), V(0, 0, 45) },

        // y · x · z: the first rotation applied is the last factor.
        {
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 6)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4),
            V(30, 90, 45)
        },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_rotation_reads_back_as_angles_from_0_to_360(Quaternion rotation, Vector3 expected) =>
        Precision.Equal(expected, Euler.FromQuaternion(rotation), 1e-3f);

    /// <summary>
    /// With x at ±90° the y and z turns share one axis, so only their sum or difference is left: at
    /// 90 it is y − z, 30 − 10 = 20, and at −90 it is y + z, 30 + 10 = 40. The reading puts that
    /// into y and leaves z at 0.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 10, 90, 20, 0)]
    [InlineData(-90, 30, 10, 270, 40, 0)]
    [InlineData(90, 0, 0, 90, 0, 0)]
    public void At_the_poles_z_reads_as_0_and_y_takes_over_its_turn(float x, float y, float z, float ex, float ey, float ez)
    {
        var read = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));

        Precision.Equal(V(ex, ey, ez), read, 1e-2f);
        Precision.SameRotation(Euler.ToQuaternion(x, y, z), Euler.ToQuaternion(read));
    }

    /// <summary>
    /// The rows near 90 and 270 sit just beside the poles, where y and z become hard to tell apart.
    /// Row (180, 0, 0) is outside the pitch range and has to come back in another form, such as (0,
    /// 180, 180), which is the same rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, -170)]
    [InlineData(80, 250, 359)]
    [InlineData(89.5, 10, 60)]
    [InlineData(89.9, 10, 60)]
    [InlineData(89.7, 300, 170)]
    [InlineData(89.99, 90, 180)]
    [InlineData(270.05, 80, 100)]
    [InlineData(-89.9, 200, 45)]
    [InlineData(90, 45, 45)]
    [InlineData(180, 0, 0)]
    [InlineData(400, -30, 720)]
    public void Any_angles_survive_a_round_trip_as_the_same_rotation(float x, float y, float z)
    {
        var rotation = Euler.ToQuaternion(x, y, z);

        var angles = Euler.FromQuaternion(rotation);

        Assert.All([angles.X, angles.Y, angles.Z], a => Assert.InRange(a, 0f, 360f));
        // Pitch is kept to −90 to 90, written as 0 to 90 or 270 to 360, which leaves one reading
        // for a rotation away from the poles.
        Assert.True(angles.X is <= 90f or >= 270f, $"x = {angles.X} is outside the pitch range");
        Precision.SameRotation(rotation, Euler.ToQuaternion(angles));
    }
}
