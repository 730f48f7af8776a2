namespace Vestra.Engine.Rendering;

/// <summary>"Unlit/ShadowColor": a projected-shadow camera's casters, drawn in "GlobalShadowColor" over the cleared (transparent) texture.</summary>
public static class ShadowColorShader
{
    public const string Name = "Unlit/ShadowColor";

    private const string Fragment = """
        uniform vec4 GlobalShadowColor;

        void main()
        {
            vs_FragColor = vec4(GlobalShadowColor.rgb, 1.0);
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("ShadowColor", ShaderStages.PositionOnlyVertex, Fragment, new ShaderPassState(CullMode.Off, false, CompareFunction.Always, BlendFactor.One, BlendFactor.Zero))]);
}
