using System.Numerics;

namespace Vestra.Engine.Mathematics;

/// <summary>
/// Matrices are <see cref="Matrix4x4"/> values used in the column-vector convention: the element at
/// row r, column c of the mathematical matrix is <c>m[c, r]</c>, so M41..M43 hold the translation
/// (column 3) and the memory order is the column-major linear order (element i at row i mod 4,
/// column i div 4). Uploaded to GLSL as they lie in memory, they read as the same matrix there.
/// </summary>
public static class Matrices
{
    /// <summary>Translation, then rotation, then scale, as local-to-parent transforms are built.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Element at (row, column) of the column-vector matrix.</summary>
    public static float Get(in Matrix4x4 m, int row, int column) => m[column, row];

    /// <summary>Linear element i (row i mod 4, column i div 4).</summary>
    public static float GetLinear(in Matrix4x4 m, int index) => m[index / 4, index % 4];

    public static Matrix4x4 FromLinear(ReadOnlySpan<float> elements)
    {
        if (elements.Length != 16)
        {
            throw new ArgumentException("A 4×4 matrix needs 16 elements.", nameof(elements));
        }

        var m = default(Matrix4x4);
        for (int i = 0; i < 16; i++)
        {
            m[i / 4, i % 4] = elements[i];
        }

        return m;
    }

    /// <summary>The product A·B of column-vector matrices (B applied first).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => b * a;

    public static Vector3 MultiplyPoint(in Matrix4x4 m, Vector3 point) => Vector3.Transform(point, m);

    public static Vector3 MultiplyVector(in Matrix4x4 m, Vector3 direction) => Vector3.TransformNormal(direction, m);
}
