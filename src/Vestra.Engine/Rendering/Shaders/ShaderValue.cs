using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// One named value for a shader: a float (in <see cref="Vector"/>.X), a vector or colour, a texture with
/// its scale (xy) and offset (zw) in <see cref="Vector"/>, a matrix, or an array of floats, vectors or
/// matrices (the first <see cref="Length"/> elements count).
/// </summary>
public struct ShaderValue
{
    public int Id;
    public ShaderPropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public Texture? Texture;
    public float[]? Floats;
    public Vector4[]? Vectors;
    public Matrix4x4[]? Matrices;
    public int Length;

    public readonly string Name => ShaderIds.NameOf(Id);

    public readonly float Float => Vector.X;

    /// <summary>Texture scale and offset as (scale x, scale y, offset x, offset y).</summary>
    public readonly Vector4 ScaleOffset => Vector;
}
