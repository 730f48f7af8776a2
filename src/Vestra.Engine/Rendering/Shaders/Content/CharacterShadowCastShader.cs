namespace Vestra.Engine.Rendering;

/// <summary>
/// "CharacterShadowCast": what the shadow camera draws every caster with. The shadow texture is cleared
/// to black and each caster covers its texels with white, so a receiver reads how much of it is in shadow.
/// </summary>
public static class CharacterShadowCastShader
{
    public const string Name = "CharacterShadowCast";

    public static Shader Create() => new(
        Name,
        [new ShaderPass("Cast", ShaderStages.PositionOnlyVertex, ShaderStages.WhiteFragment, new ShaderPassState(CullMode.Off, false, CompareFunction.Always, BlendFactor.One, BlendFactor.Zero))]);
}
