namespace Vestra.Engine.Rendering;

/// <summary>A factor of the blend equation (result = source × src factor + destination × dst factor).</summary>
public enum BlendFactor : byte
{
    One,
    Zero,
    SrcAlpha,
    OneMinusSrcAlpha,
    SrcColor,
    OneMinusSrcColor,
    DstAlpha,
    OneMinusDstAlpha,
    DstColor,
    OneMinusDstColor,
}
