using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// "Vestra/ScenePiece": a scene piece with baked light. With "LIGHTMAP_ON" (the renderer has a lightmap)
/// its colour is the albedo times the lightmap texel at the second texture coordinates; without one it is
/// lit live by the main light and the environment. Wet in rain.
/// </summary>
public static class ScenePieceShader
{
    public const string Name = "Vestra/ScenePiece";

    private const string Fragment = ContentGlsl.Environment + ContentGlsl.Wet + """
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec3 v_normal;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 vs_MainLightDirection;
        uniform vec4 vs_MainLightColor;

        void main()
        {
            vec3 n = normalize(v_normal);
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
        #ifdef LIGHTMAP_ON
            vec3 light = texture(vs_Lightmap, v_uv2).rgb * 1.6;
        #else
            float facing = max(dot(n, normalize(vs_MainLightDirection.xyz)), 0.0);
            vec3 light = VestraEnvironment(n) * 0.6 + vs_MainLightColor.rgb * facing;
        #endif
            vs_FragColor = vec4(VestraWet(albedo.rgb, n) * light, albedo.a);
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Forward", ShaderStages.LitVertex, Fragment)],
        [ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White)],
        ["LIGHTMAP_ON", "RAIN_ENABLE"],
        new Dictionary<string, string> { ["RenderType"] = "Opaque" });
}
