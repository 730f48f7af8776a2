using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The one order in which every device finds a draw's uniform values: the renderer's property block,
/// then the material, then the shader's declared default, then the shader globals (only for values
/// the shader does not declare, so a declared default is never overridden from afar). Devices give
/// the built-in uniforms (matrices, time, screen, lightmap) themselves, before asking; what nobody
/// gives is zero, or the built-in white texture for a sampler.
/// </summary>
public static class ShaderValueLookup
{
    private static readonly Vector4 s_identityScaleOffset = new(1f, 1f, 0f, 0f);

    public static ShaderValueMatch Find(int id, Shader shader, ShaderValueTable material, ShaderValueTable? block, ShaderValueTable globals)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(globals);
        int i;
        if (block is not null && (i = block.IndexOf(id)) >= 0)
        {
            return new ShaderValueMatch(ShaderValueSource.Block, block, i, null);
        }

        if ((i = material.IndexOf(id)) >= 0)
        {
            return new ShaderValueMatch(ShaderValueSource.Material, material, i, null);
        }

        if (shader.FindProperty(id) is { } declared)
        {
            return new ShaderValueMatch(ShaderValueSource.ShaderDefault, null, -1, declared);
        }

        if ((i = globals.IndexOf(id)) >= 0)
        {
            return new ShaderValueMatch(ShaderValueSource.Globals, globals, i, null);
        }

        return new ShaderValueMatch(ShaderValueSource.None, null, -1, null);
    }

    /// <summary>
    /// A texture's scale (xy) and offset (zw), found in the same order; only texture values count, so a
    /// float of the same name in the block does not hide the material's texture. Without one: (1, 1, 0, 0).
    /// </summary>
    public static Vector4 TextureScaleOffset(int id, Shader shader, ShaderValueTable material, ShaderValueTable? block, ShaderValueTable globals)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(globals);
        int i;
        if (block is not null && (i = block.IndexOf(id)) >= 0 && block[i].Kind == ShaderPropertyKind.Texture)
        {
            return block[i].Vector;
        }

        if ((i = material.IndexOf(id)) >= 0 && material[i].Kind == ShaderPropertyKind.Texture)
        {
            return material[i].Vector;
        }

        if (shader.FindProperty(id) is null && (i = globals.IndexOf(id)) >= 0 && globals[i].Kind == ShaderPropertyKind.Texture)
        {
            return globals[i].Vector;
        }

        return s_identityScaleOffset;
    }
}
