/*
 * Builds the engine's stock shaders and hands them out one at a time as a lazy sequence. The lit
 * and unlit ones are assembled here from the GLSL strings below, while the rest come from the
 * Create methods of their own classes. Nothing is built until the sequence is enumerated, and
 * nothing is cached, so a second enumeration constructs new Shader objects.
 */
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The shaders every runtime can find by name: "Vestra/Lit", "Vestra/Unlit", "Vestra/UnlitTransparent",
/// the outline post-effect's "Hidden/Write" and "Hidden/OutlineEffect", and the shadow and lighting
/// content shaders ("CharacterShadowCast", "Unlit/ShadowColor", "Vestra/Character", "Vestra/PlanarShadow",
/// "Vestra/ScenePiece", "Vestra/Rain").
/// </summary>
public static class BuiltinShaders
{
    public const string Lit = "Vestra/Lit";
    public const string Unlit = "Vestra/Unlit";
    public const string UnlitTransparent = "Vestra/UnlitTransparent";

    /// <summary>
    /// With LIGHTMAP_ON the lightmap colour replaces both ambient and main light; otherwise the two
    /// are summed. The max clamps surfaces turned away from the light to 0, leaving them ambient
    /// only instead of subtracting light. Alpha is never lit.
    /// </summary>
    private const string LitFragment = """
        in vec2 v_uv;
        in vec2 v_uv2;
        in vec3 v_normal;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 vs_MainLightDirection;
        uniform vec4 vs_MainLightColor;
        uniform vec4 vs_AmbientColor;

        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
        #ifdef LIGHTMAP_ON
            vec3 light = texture(vs_Lightmap, v_uv2).rgb;
        #else
            float facing = max(dot(normalize(v_normal), normalize(vs_MainLightDirection.xyz)), 0.0);
            vec3 light = vs_AmbientColor.rgb + vs_MainLightColor.rgb * facing;
        #endif
            vs_FragColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    /// <summary>
    /// Tiling is applied before offset: a coordinate of 0.5 with scale 2 and offset 0.25 becomes
    /// 1.25.
    /// </summary>
    private const string UnlitVertex = """
        out vec2 v_uv;
        out vec4 v_color;
        uniform vec4 _MainTex_ST;

        void main()
        {
            v_uv = vs_Uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_color = vs_Color;
            gl_Position = VestraObjectToClip(vs_Position);
        }
        """;

    /// <summary>
    /// Alpha is a product too: texture 0.5, tint 0.5 and vertex 1 give 0.25.
    /// </summary>
    private const string UnlitFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;

        void main()
        {
            vs_FragColor = texture(_MainTex, v_uv) * _Color * v_color;
        }
        """;

    public static IEnumerable<Shader> Create()
    {
        // The keyword must match the #ifdef in LitFragment, and the property names its uniforms.
        yield return new Shader(
            Lit,
            [new ShaderPass("Forward", ShaderStages.LitVertex, LitFragment)],
            [ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White)],
            ["LIGHTMAP_ON"],
            new Dictionary<string, string> { ["RenderType"] = "Opaque" });
        yield return new Shader(
            Unlit,
            [new ShaderPass("Unlit", UnlitVertex, UnlitFragment)],
            [ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White)],
            tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" });
        // Shares both GLSL sources with Unlit, so an edit to either string changes both shaders;
        // only pass state, tag and queue differ.
        yield return new Shader(
            UnlitTransparent,
            [new ShaderPass("Unlit", UnlitVertex, UnlitFragment, ShaderPassState.Transparent)],
            [ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_Color", Color.White)],
            tags: new Dictionary<string, string> { ["RenderType"] = "Transparent" },
            renderQueue: Shader.TransparentQueue);
        yield return HiddenWriteShader.Create();
        yield return HiddenOutlineEffectShader.Create();
        yield return GpuSkinnedShader.Create();
        foreach (var particles in ParticleShaders.Create())
        {
            yield return particles;
        }

        foreach (var hero in HeroShaders.Create())
        {
            yield return hero;
        }

        yield return CharacterShadowCastShader.Create();
        yield return ShadowColorShader.Create();
        yield return CharacterShader.Create();
        yield return PlanarShadowShader.Create();
        yield return ScenePieceShader.Create();
        // Without RAIN_ENABLE its fragment stage discards every pixel, so it draws nothing until
        // that keyword is on.
        yield return RainShader.Create();
    }
}
