namespace Vestra.Engine.Rendering;

/// <summary>
/// The fixed-function state a pass draws with: culling, depth test and write, blending, colour writes.
/// The zero value (<c>default</c>) is the opaque state: back faces culled, depth tested (less or equal)
/// and written, no blending, colour written.
/// </summary>
public readonly record struct ShaderPassState
{
    // Stored inverted or with a "set" flag so that the all-zero struct reads as the opaque state.
    private readonly bool _depthWriteOff;
    private readonly bool _colorWriteOff;
    private readonly bool _sourceSet;
    private readonly bool _destinationSet;
    private readonly BlendFactor _source;
    private readonly BlendFactor _destination;

    public ShaderPassState(CullMode cull, bool depthWrite, CompareFunction depthTest, BlendFactor sourceBlend, BlendFactor destinationBlend, bool colorWrite = true)
    {
        Cull = cull;
        DepthWrite = depthWrite;
        DepthTest = depthTest;
        SourceBlend = sourceBlend;
        DestinationBlend = destinationBlend;
        ColorWrite = colorWrite;
    }

    public CullMode Cull { get; init; }

    public CompareFunction DepthTest { get; init; }

    public bool DepthWrite
    {
        get => !_depthWriteOff;
        init => _depthWriteOff = !value;
    }

    public bool ColorWrite
    {
        get => !_colorWriteOff;
        init => _colorWriteOff = !value;
    }

    public BlendFactor SourceBlend
    {
        get => _sourceSet ? _source : BlendFactor.One;
        init => (_source, _sourceSet) = (value, true);
    }

    public BlendFactor DestinationBlend
    {
        get => _destinationSet ? _destination : BlendFactor.Zero;
        init => (_destination, _destinationSet) = (value, true);
    }

    public static ShaderPassState Opaque => default;

    /// <summary>Straight-alpha blending, no depth writes, both faces.</summary>
    public static ShaderPassState Transparent => new(CullMode.Off, false, CompareFunction.LessEqual, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);

    /// <summary>Over everything, for full-target quads of post-effects.</summary>
    public static ShaderPassState Overlay => new(CullMode.Off, false, CompareFunction.Always, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha);

    public bool BlendEnabled => SourceBlend != BlendFactor.One || DestinationBlend != BlendFactor.Zero;

    /// <summary>Compares what the states do, not how they were written.</summary>
    public bool SameAs(in ShaderPassState other) =>
        Cull == other.Cull && DepthTest == other.DepthTest && DepthWrite == other.DepthWrite && ColorWrite == other.ColorWrite
        && SourceBlend == other.SourceBlend && DestinationBlend == other.DestinationBlend;
}
