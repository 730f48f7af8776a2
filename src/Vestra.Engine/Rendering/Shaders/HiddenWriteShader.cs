namespace Vestra.Engine.Rendering;

/// <summary>
/// "Hidden/Write": draws every object it replaces in opaque white, so that a camera clearing to opaque
/// black renders a mask of what it sees. Both faces are drawn: a mirrored object still fills its shape.
/// </summary>
public static class HiddenWriteShader
{
    public const string Name = "Hidden/Write";

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Write", ShaderStages.PositionOnlyVertex, ShaderStages.WhiteFragment, ShaderPassState.Opaque with { Cull = CullMode.Off })],
        tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" });
}
