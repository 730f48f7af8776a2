namespace Vestra.Engine.Rendering;

/// <summary>Names of the 1×1 textures a device binds for a texture property that has no texture.</summary>
public static class BuiltinTextureNames
{
    public const string White = "white";
    public const string Black = "black";
    public const string Grey = "grey";

    /// <summary>A flat normal map: (0.5, 0.5, 1).</summary>
    public const string Bump = "bump";
}
