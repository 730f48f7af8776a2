using Vestra.Engine.Bundles;

namespace Vestra.Bench.BundleManager;

/// <summary>
/// A random, seeded dependency graph the shape of a game's content: four layers of 10, 20, 30 and 40 %
/// of the bundles, shared "core" bundles at the bottom and roots at the top. A bundle above the bottom
/// depends on one to three bundles of the layers below it, so a root's set has at most 39 dependencies
/// and the lower bundles are shared by many roots. Each bundle holds one small text asset.
/// </summary>
internal sealed class RandomBundleGraph
{
    public RandomBundleGraph(int bundles, int seed = 20240611)
    {
        var random = new Random(seed);
        Names = new string[bundles];
        var dependencies = new List<(string, IReadOnlyList<string>)>(bundles);
        int[] layerStarts = [0, bundles / 10, bundles * 3 / 10, bundles * 6 / 10, bundles];
        for (int i = 0; i < bundles; i++)
        {
            Names[i] = "b" + i;
        }

        for (int layer = 0; layer < 4; layer++)
        {
            for (int i = layerStarts[layer]; i < layerStarts[layer + 1]; i++)
            {
                var deps = new List<string>(3);
                int below = layerStarts[layer];
                for (int k = layer == 0 ? 0 : random.Next(1, 4); k > 0; k--)
                {
                    var dependency = Names[random.Next(below)];
                    if (!deps.Contains(dependency))
                    {
                        deps.Add(dependency);
                    }
                }

                dependencies.Add((Names[i], deps));
            }
        }

        Manifest = new AssetBundleManifest(AssetBundleManifest.AssetName, BundleDependencyGraph.Create(dependencies));
        Roots = Names[layerStarts[3]..];
        random.Shuffle(Roots);
        Bytes = new Dictionary<string, byte[]>(bundles, StringComparer.Ordinal);
        foreach (var name in Names)
        {
            var writer = new AssetBundleWriter(name);
            writer.AddText("asset.txt", name);
            Bytes[name] = writer.ToArray();
        }
    }

    public string[] Names { get; }

    /// <summary>The top layer in a random order: the first n are the roots a case requests.</summary>
    public string[] Roots { get; }

    public AssetBundleManifest Manifest { get; }

    public Dictionary<string, byte[]> Bytes { get; }
}
