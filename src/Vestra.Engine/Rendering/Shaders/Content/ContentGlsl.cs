namespace Vestra.Engine.Rendering;

/// <summary>GLSL shared by the content shaders: the environment light from the spherical-harmonics globals, and wet surfaces in rain.</summary>
internal static class ContentGlsl
{
    /// <summary>
    /// VestraEnvironment(n): the ambient light for world normal n. "envSHR/G/B" are the 4×4 irradiance
    /// matrices of second-order spherical harmonics, read as (n', 1)ᵀ M (n', 1) with n' the normal turned
    /// by "envRot". A scene without them (all zero) falls back to the engine's flat ambient colour.
    /// </summary>
    public const string Environment = """
        uniform mat4 envSHR;
        uniform mat4 envSHG;
        uniform mat4 envSHB;
        uniform mat4 envRot;
        uniform vec4 vs_AmbientColor;

        vec3 VestraEnvironment(vec3 n)
        {
            if (envSHR[3][3] == 0.0 && envSHG[3][3] == 0.0 && envSHB[3][3] == 0.0)
            {
                return vs_AmbientColor.rgb;
            }

            vec4 m = vec4(normalize((envRot * vec4(n, 0.0)).xyz), 1.0);
            return max(vec3(dot(m, envSHR * m), dot(m, envSHG * m), dot(m, envSHB * m)), vec3(0.0));
        }

        """;

    /// <summary>VestraWet(albedo, n): darker, with a sheen on upward faces, while "RAIN_ENABLE" is on ("weather_intensity".x the wetness).</summary>
    public const string Wet = """
        uniform vec4 weather_intensity;

        vec3 VestraWet(vec3 albedo, vec3 n)
        {
        #ifdef RAIN_ENABLE
            float wet = clamp(weather_intensity.x, 0.0, 1.0);
            float up = clamp(n.y, 0.0, 1.0);
            return albedo * (1.0 - 0.45 * wet) + vec3(0.06, 0.07, 0.09) * wet * up;
        #else
            return albedo;
        #endif
        }

        """;
}
