using System.Text.Json;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Bundles;

/// <summary>
/// The data asset "AssetBundleManifest" (type tag "AssetBundleManifest") of the manifest bundle: every
/// other bundle with its direct dependencies, as JSON
/// <c>{"version":1,"bundles":[{"name":"a","dependencies":["b","c"]},{"name":"b","dependencies":[]}]}</c>.
/// A manifest that breaks the rules of <see cref="BundleDependencyGraph"/> (a cycle, an undeclared
/// dependency) does not decode. Answers "all dependencies of X" in the graph's dependency order.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The asset's name in the manifest bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>The data type tag that makes a data asset decode as a manifest.</summary>
    public const string TypeName = "AssetBundleManifest";

    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8 };

    private readonly BundleDependencyGraph _graph;

    public AssetBundleManifest(string name, BundleDependencyGraph graph)
        : base(name, AssetKind.Data)
    {
        ArgumentNullException.ThrowIfNull(graph);
        _graph = graph;
    }

    public BundleDependencyGraph Graph
    {
        get
        {
            ThrowIfDestroyed();
            return _graph;
        }
    }

    /// <summary>Every bundle the manifest describes, in the order the build declared them.</summary>
    public string[] GetAllAssetBundles() => Graph.GetAllBundles();

    public string[] GetDirectDependencies(string assetBundleName) => Graph.GetDirectDependencies(assetBundleName);

    /// <summary>Direct and indirect dependencies, dependencies before what needs them (see <see cref="BundleDependencyGraph"/>).</summary>
    public string[] GetAllDependencies(string assetBundleName) => Graph.GetAllDependencies(assetBundleName);

    /// <summary>The stored form of a manifest over <paramref name="graph"/>.</summary>
    public static byte[] Encode(BundleDependencyGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteStartArray("bundles");
            foreach (var name in graph.GetAllBundles())
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteStartArray("dependencies");
                foreach (var dependency in graph.GetDirectDependencies(name))
                {
                    json.WriteStringValue(dependency);
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Reads a stored manifest; null (and one log line saying why) when it is not a valid one.</summary>
    internal static AssetBundleManifest? Decode(string name, byte[] bytes)
    {
        if (TryParse(bytes, out var graph, out var error))
        {
            return new AssetBundleManifest(name, graph!);
        }

        Log.Error("Bad bundle manifest \"" + name + "\": " + error);
        return null;
    }

    private static bool TryParse(byte[] bytes, out BundleDependencyGraph? graph, out string error)
    {
        graph = null;
        try
        {
            using var document = JsonDocument.Parse(bytes, s_options);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || !version.TryGetInt32(out int v) || v != FormatVersion
                || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                error = "not a version " + FormatVersion + " manifest";
                return false;
            }

            var list = new List<(string, IReadOnlyList<string>)>(bundles.GetArrayLength());
            foreach (var bundle in bundles.EnumerateArray())
            {
                if (bundle.ValueKind != JsonValueKind.Object
                    || !bundle.TryGetProperty("name", out var bundleName) || bundleName.ValueKind != JsonValueKind.String
                    || !bundle.TryGetProperty("dependencies", out var dependencies) || dependencies.ValueKind != JsonValueKind.Array)
                {
                    error = "bundle " + list.Count + " is malformed";
                    return false;
                }

                var names = new List<string>(dependencies.GetArrayLength());
                foreach (var dependency in dependencies.EnumerateArray())
                {
                    if (dependency.ValueKind != JsonValueKind.String)
                    {
                        error = "a dependency of \"" + bundleName.GetString() + "\" is not a name";
                        return false;
                    }

                    names.Add(dependency.GetString()!);
                }

                list.Add((bundleName.GetString()!, names));
            }

            return BundleDependencyGraph.TryCreate(list, out graph, out error);
        }
        catch (JsonException ex)
        {
            error = "not JSON (" + ex.Message + ")";
            return false;
        }
    }
}
