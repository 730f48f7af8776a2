namespace Vestra.Engine.Rendering;

/// <summary>
/// What the GL back end puts in front of every pass's GLSL: the version line, one <c>#define</c> per
/// enabled keyword (and <c>VESTRA_INSTANCING</c> for the instanced variant), then these declarations.
/// Vertex inputs: vs_Position, vs_Uv, vs_Normal, vs_Color, vs_Tangent, vs_Uv2, vs_BoneIndices,
/// vs_BoneWeights. Built-in uniforms, filled per draw: vs_ObjectToWorld, vs_WorldToObject, vs_MatrixV,
/// vs_MatrixP, vs_MatrixVP, vs_CameraPosition, vs_Time (t/20, t, 2t, 3t), vs_ScreenParams (target width,
/// height, 1 + 1/width, 1 + 1/height), vs_Lightmap and vs_LightmapST. A uniform named after a texture
/// property plus "_ST" receives that texture's scale (xy) and offset (zw). The fragment output is vs_FragColor.
/// The instanced variant's vertex stage also reads vs_InstanceToWorld and vs_InstanceData (the shader's
/// instanced properties, in order, in x, y, z, w).
/// </summary>
public static class GlslPrelude
{
    public const string Version = "#version 330 core\n";

    public const string InstancingDefine = "VESTRA_INSTANCING";

    public const string Common = """
        uniform mat4 vs_ObjectToWorld;
        uniform mat4 vs_WorldToObject;
        uniform mat4 vs_MatrixV;
        uniform mat4 vs_MatrixP;
        uniform mat4 vs_MatrixVP;
        uniform vec4 vs_CameraPosition;
        uniform vec4 vs_Time;
        uniform vec4 vs_ScreenParams;
        uniform vec4 vs_LightmapST;
        uniform sampler2D vs_Lightmap;

        """;

    public const string Vertex = """
        #define VESTRA_VERTEX 1
        layout(location = 0) in vec3 vs_Position;
        layout(location = 1) in vec2 vs_Uv;
        layout(location = 2) in vec3 vs_Normal;
        layout(location = 3) in vec4 vs_Color;
        layout(location = 4) in vec4 vs_Tangent;
        layout(location = 5) in vec2 vs_Uv2;
        layout(location = 6) in vec4 vs_BoneIndices;
        layout(location = 7) in vec4 vs_BoneWeights;
        #ifdef VESTRA_INSTANCING
        layout(location = 8) in mat4 vs_InstanceToWorld;
        layout(location = 12) in vec4 vs_InstanceData;
        #endif

        mat4 VestraObjectToWorld()
        {
        #ifdef VESTRA_INSTANCING
            return vs_InstanceToWorld;
        #else
            return vs_ObjectToWorld;
        #endif
        }

        vec4 VestraObjectToClip(vec3 position)
        {
            return vs_MatrixVP * (VestraObjectToWorld() * vec4(position, 1.0));
        }

        vec3 VestraObjectToWorldNormal(vec3 normal)
        {
        #ifdef VESTRA_INSTANCING
            // For a translate-rotate-scale matrix M, M * (n / scale²) points along inverse-transpose(M) * n.
            mat3 m = mat3(vs_InstanceToWorld);
            vec3 squaredScale = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            return normalize(m * (normal / squaredScale));
        #else
            return normalize(transpose(mat3(vs_WorldToObject)) * normal);
        #endif
        }

        """;

    public const string Fragment = """
        #define VESTRA_FRAGMENT 1
        out vec4 vs_FragColor;

        """;
}
