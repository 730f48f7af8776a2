using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// "Vestra/GpuSkinned": lit like "Vestra/Lit", with each vertex moved by up to four bone poses read from
/// the baked animation texture "_AnimTex" (layout: <see cref="BakedBonePixels"/>). "_StartPixelIndex" is
/// the first pixel of the frame to show; vertex bone indices count bones within that frame. It is an
/// instanced property, so characters that share a part's mesh and material draw as one instanced draw
/// whatever frames they show. The skinning is one function, VestraSkin, so a game's own content shader
/// can take it over as it is (its instanced variant then lists "_StartPixelIndex" first among its
/// instanced properties). With the keyword <see cref="BakedBoneMatrices.Keyword"/> it reads the poses from
/// the material's float texture of bone matrices instead: three fetches an influence and no decoding.
/// </summary>
public static class GpuSkinnedShader
{
    public const string Name = "Vestra/GpuSkinned";

    /// <summary>
    /// The GLSL in SkinningGlsl spells this name out again as its sampler, so the two must change
    /// together or the texture no longer reaches the shader.
    /// </summary>
    public const string AnimationTexture = "_AnimTex";

    /// <summary>
    /// Also repeated by hand in SkinningGlsl. The pixel number travels as a float and is rounded
    /// with + 0.5 before use; a float holds whole numbers exactly up to 16,777,216, which bounds
    /// the pixels it can address.
    /// </summary>
    public const string StartPixelIndex = "_StartPixelIndex";

    /// <summary>
    /// The animation texture's uniforms and VestraSkin(inout position, inout normal), for any vertex stage
    /// that must show the pose a baked-animation renderer shows (its own, or a shadow caster's).
    /// </summary>
    public const string SkinningGlsl = """
        uniform sampler2D _AnimTex;
        #ifdef VESTRA_INSTANCING
        // Copies of one draw show different frames: the frame's start is the first instanced property.
        float VestraStartPixelIndex() { return vs_InstanceData.x; }
        #else
        uniform float _StartPixelIndex;
        float VestraStartPixelIndex() { return _StartPixelIndex; }
        #endif

        uvec4 VestraAnimBytes(int pixel, ivec2 size)
        {
            // Pixel rows are stored top first; GL counts texture rows from the bottom.
            return uvec4(texelFetch(_AnimTex, ivec2(pixel % size.x, size.y - 1 - pixel / size.x), 0) * 255.0 + 0.5);
        }

        float VestraAnimComponent(uint bits)
        {
            return (float(bits & 32767u) / 32767.0 - 0.5) * 2.0 * 0.70710677;
        }

        // One bone pose: the rotation in xyzw of .rotation, the translation in .translation.
        void VestraBonePose(int bone, float range, ivec2 size, out vec4 rotation, out vec3 translation)
        {
            int pixel = int(VestraStartPixelIndex() + 0.5) + bone * 3;
            uvec4 a = VestraAnimBytes(pixel, size);
            uvec4 b = VestraAnimBytes(pixel + 1, size);
            uvec4 c = VestraAnimBytes(pixel + 2, size);
            translation = (vec3(float(a.x | (a.y << 8)), float(a.z | (a.w << 8)), float(b.x | (b.y << 8))) / 65535.0 * 2.0 - 1.0) * range;
            uint q0 = b.z | (b.w << 8);
            uint q1 = c.x | (c.y << 8);
            uint q2 = c.z | (c.w << 8);
            int largest = int((q0 >> 15) | ((q1 >> 15) << 1));
            vec3 small = vec3(VestraAnimComponent(q0), VestraAnimComponent(q1), VestraAnimComponent(q2));
            float big = sqrt(max(1.0 - dot(small, small), 0.0));
            if (largest == 0) rotation = vec4(big, small.x, small.y, small.z);
            else if (largest == 1) rotation = vec4(small.x, big, small.y, small.z);
            else if (largest == 2) rotation = vec4(small.x, small.y, big, small.z);
            else rotation = vec4(small.x, small.y, small.z, big);
            rotation = normalize(rotation);
        }

        vec3 VestraRotate(vec4 q, vec3 v)
        {
            vec3 t = 2.0 * cross(q.xyz, v);
            return v + q.w * t + cross(q.xyz, t);
        }

        // Influences up to the last one that weighs anything. A software rasteriser runs a vertex's branches
        // whatever their condition, but leaves a loop once no vertex of its batch needs another turn.
        int VestraInfluenceCount()
        {
            return vs_BoneWeights.w > 0.0 ? 4 : vs_BoneWeights.z > 0.0 ? 3 : vs_BoneWeights.y > 0.0 ? 2 : 1;
        }

        #ifdef VESTRA_BONE_MATRICES
        uniform sampler2D _BoneMatrixTex;

        // Pixel i of the decoded poses: texel (i mod 1024, i div 1024), the texture 1024 wide.
        vec4 VestraBoneRow(int pixel)
        {
            return texelFetch(_BoneMatrixTex, ivec2(pixel & 1023, pixel >> 10), 0);
        }

        // The poses decoded once into floats: a bone's three pixels are the rows of its 3x4 transform.
        void VestraSkin(inout vec3 position, inout vec3 normal)
        {
            int start = int(VestraStartPixelIndex() + 0.5);
            vec4 v = vec4(position, 1.0);
            vec3 p = vec3(0.0);
            vec3 n = vec3(0.0);
            int count = VestraInfluenceCount();
            for (int i = 0; i < count; i++)
            {
                float weight = vs_BoneWeights[i];
                int pixel = start + int(vs_BoneIndices[i] + 0.5) * 3;
                vec4 r0 = VestraBoneRow(pixel);
                vec4 r1 = VestraBoneRow(pixel + 1);
                vec4 r2 = VestraBoneRow(pixel + 2);
                p += weight * vec3(dot(r0, v), dot(r1, v), dot(r2, v));
                n += weight * vec3(dot(r0.xyz, normal), dot(r1.xyz, normal), dot(r2.xyz, normal));
            }

            position = p;
            normal = n;
        }
        #else
        // Moves a model-space position and normal by the weighted bone poses of the frame shown.
        void VestraSkin(inout vec3 position, inout vec3 normal)
        {
            ivec2 size = textureSize(_AnimTex, 0);
            uvec4 header = VestraAnimBytes(0, size);
            float range = uintBitsToFloat(header.x | (header.y << 8) | (header.z << 16) | (header.w << 24));
            vec3 p = vec3(0.0);
            vec3 n = vec3(0.0);
            int count = VestraInfluenceCount();
            for (int i = 0; i < count; i++)
            {
                float weight = vs_BoneWeights[i];
                vec4 rotation;
                vec3 translation;
                VestraBonePose(int(vs_BoneIndices[i] + 0.5), range, size, rotation, translation);
                p += weight * (VestraRotate(rotation, position) + translation);
                n += weight * VestraRotate(rotation, normal);
            }

            position = p;
            normal = n;
        }
        #endif

        """;

    /// <summary>
    /// SkinningGlsl comes first because GLSL needs a function declared before its call. In the
    /// poses it decodes, a 16-bit translation value of 0 means -range and 65535 means +range. The
    /// rotation stores three components in 15 bits each, from -0.7071 to 0.7071, and rebuilds the
    /// largest from unit length; the top bits of q0 and q1 name it, so 1 and 0 give index 1, the y
    /// component. Weights are not rescaled, so they must sum to 1 for the mesh to keep its size.
    /// </summary>
    private const string Vertex = SkinningGlsl + """
        out vec2 v_uv;
        out vec3 v_normal;
        out vec4 v_color;
        uniform vec4 _MainTex_ST;

        void main()
        {
            vec3 position = vs_Position;
            vec3 normal = vs_Normal;
            VestraSkin(position, normal);
            v_uv = vs_Uv * _MainTex_ST.xy + _MainTex_ST.zw;
            v_normal = VestraObjectToWorldNormal(normal);
            v_color = vs_Color;
            gl_Position = VestraObjectToClip(position);
        }
        """;

    /// <summary>
    /// The normal is normalised again because interpolation across a triangle shortens it. The dot
    /// product is clamped at 0, so a surface turned away from the light keeps the ambient part
    /// alone, and one tilted 60 degrees gets half of the main light.
    /// </summary>
    private const string Fragment = """
        in vec2 v_uv;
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
            float facing = max(dot(normalize(v_normal), normalize(vs_MainLightDirection.xyz)), 0.0);
            vec3 light = vs_AmbientColor.rgb + vs_MainLightColor.rgb * facing;
            vs_FragColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Forward", Vertex, Fragment)],
        [
            ShaderProperty.Texture("_MainTex"),
            ShaderProperty.Color("_Color", Color.White),
            ShaderProperty.Texture(AnimationTexture, BuiltinTextureNames.Black),
            ShaderProperty.Float(StartPixelIndex, BakedBonePixels.FirstBlockPixel),
            ShaderProperty.Texture(BakedBoneMatrices.TextureProperty, BuiltinTextureNames.Black),
        ],
        keywords: [BakedBoneMatrices.Keyword],
        tags: new Dictionary<string, string> { ["RenderType"] = "Opaque" },
        instancedProperties: [StartPixelIndex]);
}
