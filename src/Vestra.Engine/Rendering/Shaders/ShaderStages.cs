namespace Vestra.Engine.Rendering;

/// <summary>Shader stages that several built-in and content shaders share word for word.</summary>
internal static class ShaderStages
{
    /// <summary>Only the position: masks, casters and flat colours.</summary>
    public const string PositionOnlyVertex = """
        void main()
        {
            gl_Position = VestraObjectToClip(vs_Position);
        }
        """;

    /// <summary>Opaque white wherever the object covers.</summary>
    public const string WhiteFragment = """
        void main()
        {
            vs_FragColor = vec4(1.0);
        }
        """;

    /// <summary>Texture coordinates (scaled and offset by "_MainTex_ST"), lightmap coordinates, world normal and vertex colour.</summary>
    public const string LitVertex = """
        out vec2 v_uv;
        out vec2 v_uv2;
        out vec3 v_normal;
        out vec4 v_color;
        uniform vec4 _MainTex_ST;

        void main()
        {
            v_uv = vs_Uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_uv2 = vs_Uv2 * vs_LightmapST.xy + vs_LightmapST.zw;
            v_normal = VestraObjectToWorldNormal(vs_Normal);
            v_color = vs_Color;
            gl_Position = VestraObjectToClip(vs_Position);
        }
        """;
}
