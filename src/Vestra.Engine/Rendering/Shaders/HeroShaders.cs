/*
 * Builds two forward shaders for characters that share one vertex stage and one closing function,
 * HeroEffects, and differ in how they light the albedo. Create yields the high one, then the low
 * one, giving both the same common properties and tag. The high one depends on light uniforms set
 * outside its property list, while the low one declares its lights as properties with defaults, so
 * a material can carry them.
 */
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The characters' two looks, swapped by the hero quality helpers. "Vestra/HeroHigh" lights
/// "sam_diffuse" with the scene's main light, a highlight and a rim; "Vestra/HeroLow" lights "_MainTex"
/// with two fixed lights ("_Light1Color", "_Intensity1", "_Light1Direction" and the same for 2). Both
/// multiply by "_Color" and the vertex colour, add "_BuffColor" (rgb times a) and brighten by the second
/// component of "_CC_LAPE".
/// </summary>
public static class HeroShaders
{
    public const string High = "Vestra/HeroHigh";
    public const string Low = "Vestra/HeroLow";

    /// <summary>
    /// The world position is worked out once and used twice: for the clip position and, in the high
    /// shader, for the direction to the camera. VestraObjectToWorld picks the instance matrix in
    /// the instanced variant, so this stage serves both kinds of draw.
    /// </summary>
    private const string Vertex = """
        out vec2 v_uv;
        out vec3 v_normal;
        out vec3 v_world;
        out vec4 v_color;

        void main()
        {
            v_uv = vs_Uv;
            v_normal = VestraObjectToWorldNormal(vs_Normal);
            vec4 world = VestraObjectToWorld() * vec4(vs_Position, 1.0);
            v_world = world.xyz;
            v_color = vs_Color;
            gl_Position = vs_MatrixVP * world;
        }
        """;

    /// <summary>
    /// Placed before both fragment bodies, which also rely on its _Color declaration. The terms are
    /// added after lighting, so they show in shadow too: an albedo of 0.5 with _CC_LAPE.y at 0.2
    /// gains 0.1 however dark the surface is. With both vectors zero, the lit colour passes through
    /// unchanged.
    /// </summary>
    private const string Effects = """
        uniform vec4 _Color;
        uniform vec4 _BuffColor;
        uniform vec4 _CC_LAPE;

        vec3 HeroEffects(vec3 lit, vec3 albedo)
        {
            return lit + albedo * _CC_LAPE.y + _BuffColor.rgb * _BuffColor.a;
        }

        """;

    /// <summary>
    /// The highlight and rim are added outside the albedo product, so they stay visible on dark
    /// textures. The rim is 0 where the surface faces the camera, about 0.04 where dot(n, v) is
    /// 0.5, and 0.35 at the silhouette.
    /// </summary>
    private const string HighFragment = Effects + """
        in vec2 v_uv;
        in vec3 v_normal;
        in vec3 v_world;
        in vec4 v_color;
        uniform sampler2D sam_diffuse;
        uniform vec4 vs_MainLightDirection;
        uniform vec4 vs_MainLightColor;
        uniform vec4 vs_AmbientColor;

        void main()
        {
            vec4 albedo = texture(sam_diffuse, v_uv) * _Color * v_color;
            vec3 n = normalize(v_normal);
            vec3 l = normalize(vs_MainLightDirection.xyz);
            vec3 v = normalize(vs_CameraPosition.xyz - v_world);
            float facing = max(dot(n, l), 0.0);
            float highlight = pow(max(dot(n, normalize(l + v)), 0.0), 24.0) * 0.1;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.35;
            vec3 lit = albedo.rgb * (vs_AmbientColor.rgb + vs_MainLightColor.rgb * facing)
                + vs_MainLightColor.rgb * highlight + vec3(0.25, 0.35, 0.6) * rim;
            vs_FragColor = vec4(HeroEffects(lit, albedo.rgb), albedo.a);
        }
        """;

    /// <summary>
    /// The fixed 0.3 keeps faces that neither light reaches from going black. The 1e-5 offset gives
    /// a zero direction a length, since normalising a zero vector is undefined.
    /// </summary>
    private const string LowFragment = Effects + """
        in vec2 v_uv;
        in vec3 v_normal;
        in vec3 v_world;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _Light1Color;
        uniform vec4 _Light2Color;
        uniform float _Intensity1;
        uniform float _Intensity2;
        uniform vec4 _Light1Direction;
        uniform vec4 _Light2Direction;

        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color * v_color;
            vec3 n = normalize(v_normal);
            vec3 light = vec3(0.3)
                + _Light1Color.rgb * _Intensity1 * max(dot(n, normalize(_Light1Direction.xyz + vec3(1e-5))), 0.0)
                + _Light2Color.rgb * _Intensity2 * max(dot(n, normalize(_Light2Direction.xyz + vec3(1e-5))), 0.0);
            vs_FragColor = vec4(HeroEffects(albedo.rgb * light, albedo.rgb), albedo.a);
        }
        """;

    /// <summary>
    /// An iterator: the shaders are built while the caller enumerates, and a second enumeration
    /// builds new ones.
    /// </summary>
    public static IEnumerable<Shader> Create()
    {
        ShaderProperty[] common = [ShaderProperty.Color("_Color", Color.White), ShaderProperty.Vector("_BuffColor"), ShaderProperty.Vector("_CC_LAPE")];
        // Both shaders can be given this dictionary because the Shader constructor copies its
        // entries.
        var tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" };
        yield return new Shader(High, [new ShaderPass("Forward", Vertex, HighFragment)], [ShaderProperty.Texture("sam_diffuse"), .. common], tags: tags);
        // The second light defaults to black, so it adds nothing until a material gives it both a
        // colour and an intensity.
        yield return new Shader(
            Low,
            [new ShaderPass("Forward", Vertex, LowFragment)],
            [
                ShaderProperty.Texture("_MainTex"), .. common,
                ShaderProperty.Color("_Light1Color", Color.White), ShaderProperty.Float("_Intensity1", 1f), ShaderProperty.Vector("_Light1Direction", new System.Numerics.Vector4(0.4f, 0.8f, -0.4f, 0f)),
                ShaderProperty.Color("_Light2Color", Color.Black), ShaderProperty.Float("_Intensity2"), ShaderProperty.Vector("_Light2Direction", new System.Numerics.Vector4(-0.5f, 0.2f, 0.5f, 0f)),
            ],
            tags: tags);
    }
}
