namespace Vestra.Engine.Rendering;

/// <summary>The fixed-function state a pass draws with: culling, depth test and write, blending, colour writes.</summary>
public readonly record struct ShaderPassState(
    CullMode Cull = CullMode.Back,
    bool DepthWrite = true,
    CompareFunction DepthTest = CompareFunction.LessEqual,
    BlendFactor SourceBlend = BlendFactor.One,
    BlendFactor DestinationBlend = BlendFactor.Zero,
    bool ColorWrite = true)
{
    public static ShaderPassState Opaque => new();

    /// <summary>Straight-alpha blending, no depth writes, both faces.</summary>
    public static ShaderPassState Transparent => new(CullMode.Off, false, CompareFunction.LessEqual, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);

    /// <summary>Over everything, for full-target quads of post-effects.</summary>
    public static ShaderPassState Overlay => new(CullMode.Off, false, CompareFunction.Always, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);

    public bool BlendEnabled => SourceBlend != BlendFactor.One || DestinationBlend != BlendFactor.Zero;
}
