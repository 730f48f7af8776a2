/*
 * Runs a build from description to finished folder. Build reads the checked description, then
 * takes the bundles in their listed order, loading the assets of each into a writer and writing
 * one file into the staging folder. The manifest, made from the dependency graph, follows, and the
 * commit comes last. An exception before the commit disposes the staging folder and leaves the
 * earlier output in place.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>
/// bundles build SOURCE OUT: checks the whole description first, then writes each bundle (named after
/// the bundle, no extension) and the manifest bundle into a staging folder that replaces OUT at the end.
/// </summary>
internal static class BundleBuilder
{
    /// <summary>From this size of its files on, a bundle reports each asset as it is written: it takes a while.</summary>
    public const long LargeBundleBytes = 8 * 1024 * 1024;

    public static void Build(string source, string output, TextWriter progress)
    {
        // Outside the try and ahead of Begin, so a bad description fails with its own message
        // before any folder is made.
        var description = BuildDescription.Read(source);
        // The extra step is the manifest: three bundles count from [1/4] to [4/4].
        int total = description.Bundles.Count + 1;
        try
        {
            using var folder = OutputFolder.Begin(output);
            int step = 0;
            foreach (var bundle in description.Bundles)
            {
                var writer = new AssetBundleWriter(bundle.Name);
                long sourceBytes = 0;
                foreach (var asset in bundle.Assets)
                {
                    // Sizes are taken from the bytes that Read returns, so the total is what goes
                    // into the writer and need not equal the file sizes on disk.
                    var bytes = Data.DataSourceCompiler.Read(asset);
                    sourceBytes += bytes.Length;
                    writer.Add(asset.Name, asset.Kind, bytes, asset.Type);
                }

                ++step;
                Action<AssetBundleEntry>? perAsset = null;
                if (sourceBytes >= LargeBundleBytes)
                {
                    progress.WriteLine("[" + step + "/" + total + "] " + bundle.Name + ": writing " + Count(bundle.Assets.Count, "asset") + ", " + HumanSize.Of(sourceBytes) + "…");
                    // Declared inside the loop, so each bundle's callback captures its own counter
                    // and starts again from 1.
                    int done = 0;
                    int count = bundle.Assets.Count;
                    perAsset = entry => progress.WriteLine("    " + ++done + "/" + count + " " + entry.Name + " (" + HumanSize.Of(entry.Size) + ")");
                }

                long size = Write(writer, folder.Staging, perAsset);
                var dependencies = bundle.Dependencies.Count == 0 ? string.Empty : ", depends on " + string.Join(", ", bundle.Dependencies);
                progress.WriteLine("[" + step + "/" + total + "] " + bundle.Name + ": " + Count(bundle.Assets.Count, "asset") + ", " + HumanSize.Of(size) + dependencies);
            }

            var manifest = new AssetBundleWriter(description.ManifestName);
            manifest.Add(AssetBundleManifest.AssetName, AssetKind.Data, AssetBundleManifest.Encode(description.Graph), AssetBundleManifest.TypeName);
            long manifestSize = Write(manifest, folder.Staging, null);
            progress.WriteLine("[" + total + "/" + total + "] " + description.ManifestName + ": the manifest of " + Count(description.Bundles.Count, "bundle") + ", " + HumanSize.Of(manifestSize));

            // Every file must be written and closed by now, since the folder is moved as a whole;
            // Write closes its stream before returning.
            folder.Commit();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("could not write the bundles into \"" + output + "\": " + ex.Message, ex);
        }

        progress.WriteLine("built " + Count(description.Bundles.Count, "bundle") + " and the manifest bundle \"" + description.ManifestName + "\" into " + output);
    }

    private static long Write(AssetBundleWriter writer, string folder, Action<AssetBundleEntry>? assetWritten)
    {
        var path = Path.Combine(folder, writer.BundleName);
        // CreateNew throws an IOException when the name is already taken in the staging folder, so
        // one bundle cannot silently overwrite another.
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        writer.WriteTo(file, assetWritten);
        return file.Length;
    }

    /// <summary>
    /// Only 1 takes the singular: "0 assets", "1 asset", "2 assets".
    /// </summary>
    private static string Count(int n, string noun) => n + " " + noun + (n == 1 ? string.Empty : "s");
}
