using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// "Hidden/OutlineEffect": one full-target pass that finds the edges of the mask in "_MainTex" (white
/// shapes on black) and paints "_Color" scaled by "_Factor" just outside them, blended over the current
/// target. The quad's corners are taken as clip positions (x and y from −1 to 1), whatever matrices are
/// loaded, so it always covers the whole target.
/// </summary>
public static class HiddenOutlineEffectShader
{
    public const string Name = "Hidden/OutlineEffect";

    private const string Vertex = """
        out vec2 v_uv;

        void main()
        {
            v_uv = vs_Uv;
            gl_Position = vec4(vs_Position.xy, 0.0, 1.0);
        }
        """;

    // A texel outside the shapes is on the outline when a shape lies within three texels of it.
    private const string Fragment = """
        in vec2 v_uv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Factor;

        void main()
        {
            vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
            float inside = texture(_MainTex, v_uv).r;
            float near = 0.0;
            for (int y = -3; y <= 3; y++)
            {
                for (int x = -3; x <= 3; x++)
                {
                    near = max(near, texture(_MainTex, v_uv + vec2(x, y) * texel).r);
                }
            }

            float edge = clamp((near - inside) * _Factor, 0.0, 1.0);
            vs_FragColor = vec4(_Color.rgb, _Color.a * edge);
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Outline", Vertex, Fragment, ShaderPassState.Overlay)],
        [ShaderProperty.Texture("_MainTex", BuiltinTextureNames.Black), ShaderProperty.Color("_Color", Color.White), ShaderProperty.Float("_Factor", 1f)],
        tags: new Dictionary<string, string> { ["RenderType"] = "Transparent" },
        renderQueue: Shader.TransparentQueue,
        supportsInstancing: false);
}
