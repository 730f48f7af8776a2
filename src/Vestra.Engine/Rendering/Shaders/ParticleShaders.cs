/*
 * Builds two particle shaders from one vertex stage and one fragment source. Create chooses a
 * blend state and a define for each, and Make puts the define in front of the fragment text to
 * select the matching output branch.
 */
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The built-in particle shaders: "Vestra/Particles/Additive" (glows add up) and
/// "Vestra/Particles/AlphaBlended" (smoke, dust). Each quad is a soft round dot (uv 0–1 across it)
/// times "_MainTex", "_TintColor" and the vertex colour; both faces, no depth writes, transparent queue.
/// </summary>
public static class ParticleShaders
{
    public const string Additive = "Vestra/Particles/Additive";
    public const string AlphaBlended = "Vestra/Particles/AlphaBlended";

    private const string Vertex = """
        out vec2 v_uv;
        out vec4 v_color;

        void main()
        {
            v_uv = vs_Uv;
            v_color = vs_Color;
            gl_Position = VestraObjectToClip(vs_Position);
        }
        """;

    /// <summary>
    /// At distance 0.6 from the centre the dot has half its alpha, and the quad's corners, at about
    /// 1.41, have none.
    /// </summary>
    private const string Fragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D _MainTex;
        uniform vec4 _TintColor;

        void main()
        {
            // A soft dot: full in the middle, gone at the quad's inscribed circle.
            float d = length(v_uv * 2.0 - 1.0);
            float soft = 1.0 - smoothstep(0.2, 1.0, d);
            vec4 c = texture(_MainTex, v_uv) * _TintColor * v_color;
            c.a *= soft;
        #ifdef VESTRA_PARTICLE_ADDITIVE
            vs_FragColor = vec4(c.rgb * c.a, c.a);
        #else
            vs_FragColor = c;
        #endif
        }
        """;

    public static IEnumerable<Shader> Create()
    {
        // One plus One blending ignores alpha, so the additive branch multiplies rgb by alpha
        // itself; without that the quad would show hard edges. The define and this state must stay
        // paired.
        var additive = new ShaderPassState(CullMode.Off, false, CompareFunction.LessEqual, BlendFactor.One, BlendFactor.One);
        yield return Make(Additive, "#define VESTRA_PARTICLE_ADDITIVE 1\n", additive);
        yield return Make(AlphaBlended, string.Empty, ShaderPassState.Transparent);
    }

    /// <summary>
    /// The define must end in a newline, or the first fragment line would become part of the macro.
    /// </summary>
    private static Shader Make(string name, string define, ShaderPassState state) => new(
        name,
        [new ShaderPass("Particles", Vertex, define + Fragment, state)],
        [ShaderProperty.Texture("_MainTex"), ShaderProperty.Color("_TintColor", Color.White)],
        tags: new Dictionary<string, string> { ["RenderType"] = "Transparent" },
        renderQueue: Shader.TransparentQueue,
        supportsInstancing: false);
}
