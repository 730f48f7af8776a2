namespace Vestra.Engine.Rendering;

/// <summary>
/// One pass of a shader: GLSL 330 vertex and fragment bodies (the back end puts the version line,
/// keyword defines and the engine's declarations of <see cref="GlslPrelude"/> in front) and the state
/// it draws with.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string vertexSource, string fragmentSource, ShaderPassState state = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(vertexSource);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        State = state;
    }

    public string Name { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public ShaderPassState State { get; }

    /// <summary>The shader this pass belongs to (set when the shader is made).</summary>
    public Shader Shader { get; internal set; } = null!;

    /// <summary>Position within the shader's passes.</summary>
    public int Index { get; internal set; }

    public override string ToString() => $"{Shader?.Name}/{Name}";
}
