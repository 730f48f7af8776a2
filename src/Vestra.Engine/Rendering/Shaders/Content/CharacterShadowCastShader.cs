namespace Vestra.Engine.Rendering;

/// <summary>
/// "CharacterShadowCast": what the shadow camera draws every caster with. The shadow texture is cleared
/// to black and each caster covers its texels with white, so a receiver reads how much of it is in shadow.
/// </summary>
public static class CharacterShadowCastShader
{
    public const string Name = "CharacterShadowCast";

    // A baked-animation caster's material brings its animation texture (anything else sees the 1×1
    // default), so it casts the pose it shows rather than its bind pose.
    private const string Vertex = GpuSkinnedShader.SkinningGlsl + """
        void main()
        {
            vec3 position = vs_Position;
            vec3 normal = vs_Normal;
        #ifdef VESTRA_BONE_MATRICES
            VestraSkin(position, normal);
        #else
            if (textureSize(_AnimTex, 0).x > 1)
            {
                VestraSkin(position, normal);
            }
        #endif

            gl_Position = VestraObjectToClip(position);
        }
        """;

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Cast", Vertex, ShaderStages.WhiteFragment, new ShaderPassState(CullMode.Off, false, CompareFunction.Always, BlendFactor.One, BlendFactor.Zero))],
        keywords: [BakedBoneMatrices.Keyword],
        instancedProperties: [GpuSkinnedShader.StartPixelIndex]);
}
