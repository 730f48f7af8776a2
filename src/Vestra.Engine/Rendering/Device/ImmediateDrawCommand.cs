using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>One quad of immediate drawing with the material pass made current by <see cref="Material.SetPass"/>.</summary>
public readonly ref struct ImmediateDrawCommand
{
    public Material Material { get; init; }

    public int PassIndex { get; init; }

    public ulong KeywordMask { get; init; }

    public Matrix4x4 Projection { get; init; }

    public Matrix4x4 ModelView { get; init; }

    /// <summary>Four corners; the quad is drawn as triangles (0, 1, 2) and (2, 3, 0).</summary>
    public ReadOnlySpan<ImmediateVertex> Vertices { get; init; }

    public Shader Shader => Material.Shader;

    public ShaderPass Pass => Material.Shader.Passes[PassIndex];
}
