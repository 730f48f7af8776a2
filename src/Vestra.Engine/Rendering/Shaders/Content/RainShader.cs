using System.Numerics;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// "Vestra/Rain": falling streaks on a transparent surface (a curtain or a box around the stage), only
/// while "RAIN_ENABLE" is on. Columns of drops fall at speeds of their own with the clock "FrameTime",
/// thinned by the red channel of "_WeatherCtrlTex0" and made denser by "weather_intensity".y.
/// </summary>
public static class RainShader
{
    public const string Name = "Vestra/Rain";

    private const string Vertex = """
        out vec2 v_uv;

        void main()
        {
            v_uv = vs_Uv;
            gl_Position = VestraObjectToClip(vs_Position);
        }
        """;

    private const string Fragment = """
        in vec2 v_uv;
        uniform float FrameTime;
        uniform vec4 weather_intensity;
        uniform sampler2D _WeatherCtrlTex0;
        uniform vec4 _Color;
        uniform vec4 _RainTiling;

        float Hash(float x)
        {
            return fract(sin(x * 12.9898) * 43758.5453);
        }

        void main()
        {
        #ifdef RAIN_ENABLE
            vec2 cell = v_uv * _RainTiling.xy;
            float column = floor(cell.x);
            float speed = _RainTiling.z * (0.8 + Hash(column));
            float fall = fract(cell.y + FrameTime * speed + Hash(column + 17.0));
            float across = abs(fract(cell.x) - 0.5);
            float streak = smoothstep(0.0, 0.04, fall) * (1.0 - smoothstep(0.04, 0.22, fall)) * (1.0 - smoothstep(0.02, 0.09, across));
            float control = texture(_WeatherCtrlTex0, vec2(column / _RainTiling.x, 0.5)).r;
            float alpha = streak * control * clamp(weather_intensity.y, 0.0, 1.0) * _Color.a;
            if (alpha < 0.01)
            {
                discard;
            }

            vs_FragColor = vec4(_Color.rgb, alpha);
        #else
            discard;
        #endif
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Rain", Vertex, Fragment, ShaderPassState.Transparent)],
        [ShaderProperty.Color("_Color", new Color(0.75f, 0.82f, 0.95f, 0.7f)), ShaderProperty.Vector("_RainTiling", new Vector4(48f, 5f, 1.4f, 0f))],
        ["RAIN_ENABLE"],
        new Dictionary<string, string> { ["RenderType"] = "Transparent" },
        renderQueue: Shader.TransparentQueue);
}
