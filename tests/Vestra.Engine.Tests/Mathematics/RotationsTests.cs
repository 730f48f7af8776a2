/*
 * Checks the quaternion builders and the normalised lerp by what they do to vectors and not by
 * their components, since q and −q mean the same rotation. One table of direction pairs serves two
 * tests, once as forward and up, once as from and to.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Tests.Mathematics;

public sealed class RotationsTests
{
    /// <summary>
    /// Holds a straight, a backward and a skew pair of other than unit length, then two whose
    /// directions coincide. There an up vector gives LookRotation no help, and FromToRotation has
    /// nothing to turn.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions() => new()
    {
        { Vector3.UnitZ, Vector3.UnitY },
        { -Vector3.UnitZ, Vector3.UnitY },
        { new Vector3(1f, 2f, -0.5f), new Vector3(0.3f, 1f, 0.1f) },
        { Vector3.UnitY, Vector3.UnitY },
        { -Vector3.UnitX, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotation_turns_forward_onto_the_direction_and_up_as_near_as_it_can(Vector3 forward, Vector3 up)
    {
        var q = Rotations.LookRotation(forward, up);

        Precision.Equal(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        var side = Vector3.Cross(up, forward);
        // When up is parallel to forward the cross product vanishes and no roll is prescribed, so
        // only the forward direction is checked.
        if (side.LengthSquared() > 1e-6f)
        {
            // Up lies in the plane of forward and the rotated +y, on its side.
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), up) > 0f);
            Assert.Equal(0f, Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), Vector3.Normalize(side)), 4);
        }
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToRotation_turns_one_direction_onto_the_other_also_when_they_are_opposite(Vector3 from, Vector3 to)
    {
        Precision.Equal(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), Rotations.FromToRotation(from, to)));
        // Opposite directions have no single turning axis, as their cross product is zero; some
        // perpendicular axis must be picked.
        Precision.Equal(Vector3.Normalize(-from), Vector3.Transform(Vector3.Normalize(from), Rotations.FromToRotation(from, -from)));
    }

    [Fact]
    public void Nlerp_limits_its_factor_and_takes_the_shorter_way()
    {
        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        Precision.SameRotation(b, Rotations.Nlerp(a, b, 3f));
        Precision.SameRotation(a, Rotations.Nlerp(a, b, -1f));
        // −b is the same rotation as b but lies on the far side from a. Blended without a change
        // of sign, the midpoint would be 0.5 − π radians about y instead of 0.5.
        Precision.SameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), Rotations.Nlerp(a, -b, 0.5f), 1e-2f);
    }
}
