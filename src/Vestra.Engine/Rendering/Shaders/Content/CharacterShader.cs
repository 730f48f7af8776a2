using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// "Vestra/Character": lit by the main light and the environment's spherical harmonics, and with
/// "SHADOW_ON" it receives the shadow camera's shadow: a surface point is taken through
/// "shadow_projector" into "_Shadow", and darkened by its coverage × "_ShadowFade" × "_ShadowStrength".
/// A material the shadow was not applied to reads the black default and stays lit. Wet in rain.
/// </summary>
public static class CharacterShader
{
    public const string Name = "Vestra/Character";

    private const string Vertex = """
        out vec2 v_uv;
        out vec3 v_normal;
        out vec3 v_world;
        out vec4 v_color;
        uniform vec4 _MainTex_ST;

        void main()
        {
            vec4 world = VestraObjectToWorld() * vec4(vs_Position, 1.0);
            v_world = world.xyz;
            v_uv = vs_Uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_normal = VestraObjectToWorldNormal(vs_Normal);
            v_color = vs_Color;
            gl_Position = vs_MatrixVP * world;
        }
        """;

    private const string Fragment = ContentGlsl.Environment + ContentGlsl.Wet + """
        in vec2 v_uv;
        in vec3 v_normal;
        in vec3 v_world;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 vs_MainLightDirection;
        uniform vec4 vs_MainLightColor;
        uniform sampler2D _Shadow;
        uniform sampler2D _ShadowFade;
        uniform float _ShadowStrength;
        uniform mat4 shadow_projector;

        float ShadowAttenuation()
        {
        #ifdef SHADOW_ON
            vec4 p = shadow_projector * vec4(v_world, 1.0);
            vec2 uv = p.xy / p.w * 0.5 + 0.5;
            if (uv.x < 0.0 || uv.y < 0.0 || uv.x > 1.0 || uv.y > 1.0)
            {
                return 1.0;
            }

            float cover = texture(_Shadow, uv).r;
            return 1.0 - cover * texture(_ShadowFade, uv).r * _ShadowStrength;
        #else
            return 1.0;
        #endif
        }

        void main()
        {
            vec3 n = normalize(v_normal);
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
            float facing = max(dot(n, normalize(vs_MainLightDirection.xyz)), 0.0);
            vec3 light = VestraEnvironment(n) * 0.6 + vs_MainLightColor.rgb * facing;
            vs_FragColor = vec4(VestraWet(albedo.rgb, n) * light * ShadowAttenuation(), albedo.a);
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Forward", Vertex, Fragment)],
        [
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Color("_Color", Color.White),
            ShaderProperty.Texture("_Shadow", BuiltinTextureNames.Black),
            ShaderProperty.Texture("_ShadowFade"),
            ShaderProperty.Float("_ShadowStrength", 0.5f),
        ],
        ["SHADOW_ON", "RAIN_ENABLE"],
        new Dictionary<string, string> { ["RenderType"] = "Opaque" });
}
