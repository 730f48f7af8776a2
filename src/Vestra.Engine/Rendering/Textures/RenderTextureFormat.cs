namespace Vestra.Engine.Rendering;

/// <summary>Colour formats of render textures.</summary>
public enum RenderTextureFormat : byte
{
    /// <summary>The device's usual colour format: 8 bits per channel with alpha.</summary>
    Default,

    /// <summary>8 bits per channel, r, g, b, a.</summary>
    ARGB32,

    /// <summary>16-bit colour, 5-6-5 bits, no alpha.</summary>
    RGB565,

    /// <summary>16-bit float per channel.</summary>
    ARGBHalf,

    /// <summary>The device's usual high-dynamic-range format (16-bit float per channel).</summary>
    DefaultHDR,
}
