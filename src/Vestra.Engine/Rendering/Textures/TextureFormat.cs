namespace Vestra.Engine.Rendering;

/// <summary>How a <see cref="Texture2D"/> keeps its texels.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes a texel: r, g, b, a.</summary>
    RGBA32,

    /// <summary>
    /// One byte a texel, the alpha: every shader samples it as white with that alpha, so coverage masks
    /// such as a glyph atlas take a quarter of the memory and draw like an RGBA image.
    /// </summary>
    Alpha8,

    /// <summary>
    /// Four 32-bit floats a texel (sixteen little-endian bytes: r, g, b, a), for data that shaders read
    /// exactly with texelFetch, such as bone matrices; colour accessors refuse it.
    /// </summary>
    RGBAFloat,
}
