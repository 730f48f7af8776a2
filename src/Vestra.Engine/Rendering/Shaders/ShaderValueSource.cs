namespace Vestra.Engine.Rendering;

/// <summary>Where a draw's value for one shader uniform comes from.</summary>
public enum ShaderValueSource : byte
{
    /// <summary>Nobody gives it: a sampler reads the built-in white texture, anything else reads zero.</summary>
    None,

    /// <summary>The renderer's property block.</summary>
    Block,

    /// <summary>The material's own values.</summary>
    Material,

    /// <summary>The default the shader declares for a property the material does not hold.</summary>
    ShaderDefault,

    /// <summary>The shader globals, for a value the shader reads but does not declare.</summary>
    Globals,
}
