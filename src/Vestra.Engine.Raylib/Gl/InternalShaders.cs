/*
 * Holds GLSL bodies that use vs_ names without declaring them, so they compile only behind a
 * prelude that does.
 */
namespace Vestra.Engine.Raylib;

/// <summary>GLSL bodies the back end draws with itself: screen quads and the stand-in for shaders that do not compile.</summary>
internal static class InternalShaders
{
    /// <summary>
    /// Maps pixels with y down to clip space: on a 1280x720 screen (0, 0) becomes (-1, 1) and
    /// (1280, 720) becomes (1, -1).
    /// </summary>
    public const string ScreenVertex = """
        out vec2 v_uv;
        out vec4 v_color;
        uniform vec2 u_ScreenSize;

        void main()
        {
            v_uv = vs_Uv;
            v_color = vs_Color;
            vec2 p = vs_Position.xy / u_ScreenSize;
            gl_Position = vec4(p.x * 2.0 - 1.0, 1.0 - p.y * 2.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Untextured quads sample the built-in white texture, which leaves the vertex colour.
    /// </summary>
    public const string ScreenFragment = """
        in vec2 v_uv;
        in vec4 v_color;
        uniform sampler2D u_Texture;

        void main()
        {
            vs_FragColor = texture(u_Texture, v_uv) * v_color;
        }
        """;

    public const string ErrorVertex = """
        void main()
        {
            gl_Position = VestraObjectToClip(vs_Position);
        }
        """;

    public const string ErrorFragment = """
        void main()
        {
            vs_FragColor = vec4(1.0, 0.0, 1.0, 1.0);
        }
        """;
}
