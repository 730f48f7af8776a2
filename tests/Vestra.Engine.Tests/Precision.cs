using System.Numerics;

namespace Vestra.Engine.Tests;

/// <summary>Float comparisons with a tolerance that names the value compared.</summary>
internal static class Precision
{
    public const float Tolerance = 1e-4f;

    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
        {
            Assert.Fail($"Expected {expected}, got {actual}.");
        }
    }

    /// <summary>Equal rotations (q and -q are the same one); the tolerance is about a quarter of the angle between them, in radians.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = Tolerance)
    {
        var a = Quaternion.Normalize(expected);
        var b = Quaternion.Normalize(actual);
        if (MathF.Min((a - b).Length(), (a + b).Length()) > tolerance)
        {
            Assert.Fail($"Expected the rotation {expected}, got {actual}.");
        }
    }

    public static void Equal(Matrix4x4 expected, Matrix4x4 actual, float tolerance = Tolerance)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(expected[r, c] - actual[r, c]) > tolerance)
                {
                    Assert.Fail($"Expected {expected}, got {actual}.");
                }
            }
        }
    }
}
