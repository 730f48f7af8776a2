using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// One pass of a mesh to draw. Uniform values are looked up in this order: the property block, the
/// material's own values, the shader's declared defaults, the shader globals, then the engine's
/// built-ins (matrices, time, lightmap).
/// </summary>
public readonly ref struct MeshDrawCommand
{
    public Mesh Mesh { get; init; }

    public int SubMesh { get; init; }

    public Material Material { get; init; }

    /// <summary>The shader drawn with: the material's, or the camera's replacement shader.</summary>
    public Shader Shader { get; init; }

    public int PassIndex { get; init; }

    public ulong KeywordMask { get; init; }

    public Matrix4x4 ObjectToWorld { get; init; }

    /// <summary>The renderer's property block values, or null.</summary>
    public ShaderValueTable? Block { get; init; }

    public Texture2D? Lightmap { get; init; }

    public Vector4 LightmapScaleOffset { get; init; }

    /// <summary>For an instanced draw, one object-to-world matrix per copy; empty otherwise.</summary>
    public ReadOnlySpan<Matrix4x4> Instances { get; init; }

    public bool IsInstanced { get; init; }

    /// <summary>
    /// For an instanced draw of a shader with instanced properties: one vec4 per copy (vs_InstanceData), or
    /// empty, when every copy reads <see cref="InstanceDefault"/>.
    /// </summary>
    public ReadOnlySpan<Vector4> InstanceData { get; init; }

    /// <summary>What every copy reads as vs_InstanceData when <see cref="InstanceData"/> is empty.</summary>
    public Vector4 InstanceDefault { get; init; }

    /// <summary>The device's handle of the copies' matrices already on the GPU, or 0 to upload <see cref="Instances"/> for this draw.</summary>
    public nint InstanceHandle { get; init; }

    /// <summary>Who asked for the draw, for records and messages ("Cube", "DrawMeshInstanced").</summary>
    public string Source { get; init; }

    public ShaderPass Pass => Shader.Passes[PassIndex];
}
