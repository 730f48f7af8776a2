namespace Vestra.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilterMode : byte
{
    Bilinear,
    Point,
    Trilinear,
}
