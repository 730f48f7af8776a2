namespace Vestra.Engine.Bundles;

/// <summary>The names that kinds have in a bundle's table of contents and in build descriptions.</summary>
public static class AssetKindNames
{
    private static readonly string[] s_names = ["texture", "mesh", "material", "shader", "template", "text", "data"];

    public static IReadOnlyList<string> All => s_names;

    public static string ToName(AssetKind kind) =>
        (uint)kind < (uint)s_names.Length ? s_names[(int)kind] : throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an asset kind.");

    public static bool TryParse(string? name, out AssetKind kind)
    {
        int index = Array.IndexOf(s_names, name);
        kind = index < 0 ? default : (AssetKind)index;
        return index >= 0;
    }
}
