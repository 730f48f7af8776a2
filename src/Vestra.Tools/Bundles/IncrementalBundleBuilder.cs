using System.Globalization;
using System.Text;
using System.Text.Json;
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>
/// Keeps a folder of built bundles up to date with a description, rebuilding only what changed: a bundle
/// whose file is missing, or whose sources (its entry of the description, and each file's size and time)
/// differ from what it was built from; the manifest bundle when the dependency graph changed. Each bundle
/// is written as a full build writes it (the same bytes) and put in place whole. What it was built from is
/// kept in the folder (<see cref="StampsName"/>); bundles the description no longer lists are removed.
/// </summary>
internal static class IncrementalBundleBuilder
{
    public const string StampsName = ".vestra-sources.json";

    /// <summary>Brings <paramref name="output"/> up to date with SOURCE/bundles.json; the names it wrote, each reported as it is done.</summary>
    public static IReadOnlyList<string> Update(string source, string output, Action<string> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        var description = BuildDescription.Read(source);
        var folder = Path.GetFullPath(output);
        if (File.Exists(folder))
        {
            throw new ToolFailure("the output \"" + output + "\" is a file, not a folder");
        }

        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any() && !File.Exists(Path.Combine(folder, OutputFolder.MarkerName)))
        {
            throw new ToolFailure("the output folder \"" + output + "\" holds files that no bundle build wrote; empty it or choose another folder");
        }

        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, OutputFolder.MarkerName), "Written by the Vestra bundle build; it rebuilds what changed here.\n");
            var old = ReadStamps(folder);
            var stamps = new Dictionary<string, string>(StringComparer.Ordinal);
            var built = new List<string>();
            foreach (var bundle in description.Bundles)
            {
                var stamp = Stamp(bundle);
                stamps[bundle.Name] = stamp;
                if (IsCurrent(folder, bundle.Name, stamp, old))
                {
                    continue;
                }

                var writer = new AssetBundleWriter(bundle.Name);
                foreach (var asset in bundle.Assets)
                {
                    writer.Add(asset.Name, asset.Kind, Data.DataSourceCompiler.Read(asset), asset.Type);
                }

                long size = Write(writer, folder);
                built.Add(bundle.Name);
                progress(string.Create(CultureInfo.InvariantCulture, $"bundles: built \"{bundle.Name}\" ({bundle.Assets.Count} asset{(bundle.Assets.Count == 1 ? string.Empty : "s")}, {HumanSize.Of(size)})"));
            }

            var graph = AssetBundleManifest.Encode(description.Graph);
            var manifestStamp = "manifest " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(graph));
            stamps[description.ManifestName] = manifestStamp;
            if (!IsCurrent(folder, description.ManifestName, manifestStamp, old))
            {
                var manifest = new AssetBundleWriter(description.ManifestName);
                manifest.Add(AssetBundleManifest.AssetName, AssetKind.Data, graph, AssetBundleManifest.TypeName);
                Write(manifest, folder);
                built.Add(description.ManifestName);
                progress("bundles: built the manifest \"" + description.ManifestName + "\" of " + description.Bundles.Count + " bundle" + (description.Bundles.Count == 1 ? string.Empty : "s"));
            }

            foreach (var name in old.Keys)
            {
                if (!stamps.ContainsKey(name) && File.Exists(Path.Combine(folder, name)))
                {
                    File.Delete(Path.Combine(folder, name));
                }
            }

            WriteStamps(folder, stamps);
            return built;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("could not write the bundles into \"" + output + "\": " + ex.Message, ex);
        }
    }

    private static bool IsCurrent(string folder, string name, string stamp, Dictionary<string, string> old) =>
        File.Exists(Path.Combine(folder, name)) && old.TryGetValue(name, out var was) && was == stamp;

    // Everything the bundle's bytes come from: its entry of the description and each file as it is on disk.
    private static string Stamp(BuildBundle bundle)
    {
        var text = new StringBuilder();
        foreach (var asset in bundle.Assets)
        {
            var file = new FileInfo(asset.FullPath);
            text.Append(CultureInfo.InvariantCulture, $"{asset.File}|{asset.Name}|{asset.Kind}|{asset.Type}|{file.Length}|{file.LastWriteTimeUtc.Ticks}\n");
        }

        return text.ToString();
    }

    private static long Write(AssetBundleWriter writer, string folder)
    {
        // Written beside and moved in: a bundle is never seen half written.
        var path = Path.Combine(folder, writer.BundleName);
        var temporary = Path.Combine(folder, "." + writer.BundleName + ".building");
        long size;
        using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
        {
            writer.WriteTo(file, null);
            size = file.Length;
        }

        File.Move(temporary, path, overwrite: true);
        return size;
    }

    private static Dictionary<string, string> ReadStamps(string folder)
    {
        var path = Path.Combine(folder, StampsName);
        try
        {
            return File.Exists(path)
                ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? []
                : [];
        }
        catch (JsonException)
        {
            // A damaged record only costs a full rebuild.
            return [];
        }
    }

    private static void WriteStamps(string folder, Dictionary<string, string> stamps)
    {
        var path = Path.Combine(folder, StampsName);
        File.WriteAllBytes(path + ".tmp", JsonSerializer.SerializeToUtf8Bytes(stamps));
        File.Move(path + ".tmp", path, overwrite: true);
    }
}
