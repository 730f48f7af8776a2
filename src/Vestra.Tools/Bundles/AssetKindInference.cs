/*
 * Guesses an asset's kind from the last extension of its path through a fixed table, so that a
 * description needs to spell out a kind only for files whose extension is missing from that table.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>The kind a file has when its description names none, from its extension.</summary>
internal static class AssetKindInference
{
    /// <summary>
    /// Keys carry the leading dot because that is how Path.GetExtension returns them; case is
    /// ignored, so "Wall.PNG" matches ".png".
    /// </summary>
    private static readonly Dictionary<string, AssetKind> s_byExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".bmp"] = AssetKind.Texture,
        [".tga"] = AssetKind.Texture,
        [".ktx"] = AssetKind.Texture,
        [".obj"] = AssetKind.Mesh,
        [".gltf"] = AssetKind.Mesh,
        [".glb"] = AssetKind.Mesh,
        [".mesh"] = AssetKind.Mesh,
        [".mat"] = AssetKind.Material,
        [".material"] = AssetKind.Material,
        [".shader"] = AssetKind.Shader,
        [".glsl"] = AssetKind.Shader,
        [".vert"] = AssetKind.Shader,
        [".frag"] = AssetKind.Shader,
        [".prefab"] = AssetKind.ObjectTemplate,
        [".template"] = AssetKind.ObjectTemplate,
        [".txt"] = AssetKind.Text,
        [".lua"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".xml"] = AssetKind.Text,
        [".csv"] = AssetKind.Text,
        [".md"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".asset"] = AssetKind.Data,
        [".data"] = AssetKind.Data,
    };

    public static IEnumerable<string> Extensions => s_byExtension.Keys;

    /// <summary>
    /// Only the last extension counts: "wall.tga.json" is Text. A path without an extension gives
    /// false, and kind then holds just the enum's default, which the caller must not use.
    /// </summary>
    public static bool TryInfer(string path, out AssetKind kind) => s_byExtension.TryGetValue(Path.GetExtension(path), out kind);
}
