namespace Vestra.Engine.Bundles;

/// <summary>What an asset in a bundle is; the table of contents stores it by its name (<see cref="AssetKindNames"/>).</summary>
public enum AssetKind
{
    Texture,
    Mesh,
    Material,
    Shader,

    /// <summary>A scene object with its children and components, instantiated by the game.</summary>
    ObjectTemplate,

    /// <summary>Text or raw bytes, read as they are (scripts, tables, any file).</summary>
    Text,

    /// <summary>Authored data of a named type (the manifest, animation tables, lightmap records).</summary>
    Data,
}
