using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// One draw as the headless device saw it: what, with which shader pass and keywords, with which
/// property values (the material's own, with the renderer's block over them), into which target.
/// </summary>
public sealed class DrawRecord
{
    private ShaderValueTable? _globals;

    public DrawKind Kind { get; internal set; }

    /// <summary>Index of the camera record whose target was current, or −1 (game screen outside any camera).</summary>
    public int CameraIndex { get; internal set; } = -1;

    public RenderTexture? Target { get; internal set; }

    /// <summary>The target's handle; 0 for the game screen.</summary>
    public nint TargetHandle { get; internal set; }

    public Mesh? Mesh { get; internal set; }

    public int SubMesh { get; internal set; }

    public Material? Material { get; internal set; }

    public Shader? Shader { get; internal set; }

    public int PassIndex { get; internal set; }

    public string PassName => Shader is { } s && PassIndex < s.PassCount ? s.Passes[PassIndex].Name : string.Empty;

    public ulong KeywordMask { get; internal set; }

    public Matrix4x4 ObjectToWorld { get; internal set; }

    /// <summary>The values the draw was made with: material values overlaid by the property block (globals not included).</summary>
    public ShaderValueTable Properties { get; } = new();

    /// <summary>The property block's own values, when the draw had one.</summary>
    internal ShaderValueTable Block { get; } = new();

    internal bool HasBlock { get; set; }

    /// <summary>The shader globals as they stood at the draw (shared with the frame's other draws until they change).</summary>
    internal ShaderValueTable Globals
    {
        get => _globals ??= new ShaderValueTable();
        set => _globals = value;
    }

    public Texture2D? Lightmap { get; internal set; }

    public Vector4 LightmapScaleOffset { get; internal set; }

    public int InstanceCount { get; internal set; }

    /// <summary>The copies' matrices of an instanced draw (the list is reused by later frames).</summary>
    public IReadOnlyList<Matrix4x4> Instances => InstanceBuffer;

    internal List<Matrix4x4> InstanceBuffer { get; } = [];

    /// <summary>Each copy's instanced property values (vs_InstanceData), in the shader's order; empty when all copies read the material's.</summary>
    public IReadOnlyList<Vector4> InstanceData => InstanceDataBuffer;

    internal List<Vector4> InstanceDataBuffer { get; } = [];

    /// <summary>What the copies read as vs_InstanceData when <see cref="InstanceData"/> is empty.</summary>
    public Vector4 InstanceDefault { get; internal set; }

    public Matrix4x4 Projection { get; internal set; }

    public Matrix4x4 ModelView { get; internal set; }

    /// <summary>The four corners of an immediate quad.</summary>
    public ImmediateVertex[] Corners { get; } = new ImmediateVertex[4];

    /// <summary>For screen quads: the texture handle (0 untextured) and the range in the frame's screen vertices.</summary>
    public nint TextureHandle { get; internal set; }

    public int FirstScreenVertex { get; internal set; }

    public int ScreenVertexCount { get; internal set; }

    public string Source { get; internal set; } = string.Empty;

    /// <summary>Where a real device would get the uniform's value for this draw, in the engine's one look-up order.</summary>
    public ShaderValueMatch FindValue(string name) => FindValue(ShaderIds.Get(name));

    public ShaderValueMatch FindValue(int id) =>
        ShaderValueLookup.Find(id, DrawnShader, Properties, HasBlock ? Block : null, Globals);

    /// <summary>The scale and offset a real device would give the texture's "_ST" uniform for this draw.</summary>
    public Vector4 TextureScaleOffset(string name) =>
        ShaderValueLookup.TextureScaleOffset(ShaderIds.Get(name), DrawnShader, Properties, HasBlock ? Block : null, Globals);

    public bool IsKeywordEnabled(string keyword) => Shader is not null && ShaderKeywordMask.IsEnabled(Shader, KeywordMask, keyword);

    private Shader DrawnShader => Shader ?? throw new InvalidOperationException($"A {Kind} draw has no shader values.");

    public override string ToString() => $"{Kind} {Mesh?.Name} {Shader?.Name}/{PassName} -> {(Target is null ? "screen" : Target.Name)}";
}
