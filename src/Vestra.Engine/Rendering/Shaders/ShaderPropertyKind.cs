namespace Vestra.Engine.Rendering;

/// <summary>What a shader property or global value holds.</summary>
public enum ShaderPropertyKind : byte
{
    None,
    Float,
    Vector,
    Color,
    Texture,
    Matrix,
    FloatArray,
    VectorArray,
    MatrixArray,
}
