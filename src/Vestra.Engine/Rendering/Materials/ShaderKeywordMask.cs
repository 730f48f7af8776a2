namespace Vestra.Engine.Rendering;

/// <summary>Which of a shader's keywords are on for a draw: a bit per declared keyword, set when the material or the globals enable it.</summary>
public static class ShaderKeywordMask
{
    public static ulong Compute(Shader shader, Material? material, ShaderGlobals globals)
    {
        ArgumentNullException.ThrowIfNull(shader);
        ArgumentNullException.ThrowIfNull(globals);
        ulong mask = 0;
        var ids = shader.KeywordIds;
        for (int i = 0; i < ids.Length; i++)
        {
            if (globals.IsKeywordEnabled(ids[i]) || (material is not null && material.IsKeywordEnabled(ids[i])))
            {
                mask |= 1UL << i;
            }
        }

        return mask;
    }

    /// <summary>Adds <paramref name="keywordId"/> to the mask when the shader declares it.</summary>
    public static ulong With(Shader shader, ulong mask, int keywordId)
    {
        int bit = shader.KeywordBit(keywordId);
        return bit < 0 ? mask : mask | (1UL << bit);
    }

    public static bool IsEnabled(Shader shader, ulong mask, string keyword)
    {
        int bit = shader.KeywordBit(ShaderIds.Get(keyword));
        return bit >= 0 && (mask & (1UL << bit)) != 0;
    }
}
