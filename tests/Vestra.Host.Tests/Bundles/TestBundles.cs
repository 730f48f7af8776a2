using Vestra.Engine.Bundles;

namespace Vestra.Host.Tests.Bundles;

/// <summary>
/// The bundles the manager tests load: small bundles of one text asset each ("name.txt": "text of name")
/// and a manifest bundle "manifest" over this graph, in declaration order:
/// a → (b, c), b → d, c → d, e, f → d, s, x1 → s, x2 → s, y. "empty" is a manifest bundle without a manifest.
/// </summary>
internal static class TestBundles
{
    public const string ManifestName = "manifest";

    public static readonly (string Name, string[] Dependencies)[] Graph =
    [
        ("a", ["b", "c"]),
        ("b", ["d"]),
        ("c", ["d"]),
        ("d", []),
        ("e", []),
        ("f", ["d"]),
        ("s", []),
        ("x1", ["s"]),
        ("x2", ["s"]),
        ("y", []),
    ];

    private static readonly Lazy<Dictionary<string, byte[]>> s_all = new(Build);

    public static IReadOnlyDictionary<string, byte[]> All => s_all.Value;

    public static byte[] Bundle(string name, params (string Name, string Text)[] assets)
    {
        var writer = new AssetBundleWriter(name);
        foreach (var (asset, text) in assets)
        {
            writer.AddText(asset, text);
        }

        return writer.ToArray();
    }

    private static Dictionary<string, byte[]> Build()
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, _) in Graph)
        {
            all[name] = Bundle(name, (name + ".txt", "text of " + name));
        }

        var graph = BundleDependencyGraph.Create(Graph.Select(b => (b.Name, (IReadOnlyList<string>)b.Dependencies)).ToList());
        var manifest = new AssetBundleWriter(ManifestName);
        manifest.Add(AssetBundleManifest.AssetName, AssetKind.Data, AssetBundleManifest.Encode(graph), AssetBundleManifest.TypeName);
        all[ManifestName] = manifest.ToArray();
        all["empty"] = Bundle("empty", ("readme.txt", "no manifest here"));
        return all;
    }
}
