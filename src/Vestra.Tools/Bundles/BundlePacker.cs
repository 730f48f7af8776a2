/*
 * Joins the bundle files of a folder into one pack and records where each one starts. Pack first
 * refuses unsuitable paths, then opens every bundle to check it, and only then writes. The bytes
 * are copied unchanged and without padding, so an offset and a length in the index are enough to
 * find a bundle again. Both results are written under temporary names and moved into place after
 * everything has been copied. The manifest bundle is packed like any other file of the folder.
 */
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>
/// bundles pack OUT FILE: every bundle of a build output, in name order, one after the other in FILE,
/// and the index beside it. Each bundle is checked first (it opens, and its name is its file name, since
/// the game asks for bundles by name). FILE and its index are written whole or not at all.
/// </summary>
internal static class BundlePacker
{
    public static void Pack(string outFolder, string packPath, TextWriter progress)
    {
        if (File.Exists(outFolder))
        {
            throw new ToolFailure("the bundle folder \"" + outFolder + "\" is a file; give the folder that bundles build wrote");
        }

        if (!Directory.Exists(outFolder))
        {
            throw new ToolFailure("the bundle folder \"" + outFolder + "\": no such folder; run bundles build first");
        }

        if (Directory.Exists(packPath))
        {
            throw new ToolFailure("the pack file \"" + packPath + "\" is a directory; give a file name, e.g. " + Path.Combine(packPath, "bundles.pak"));
        }

        // Inside the build folder the pack would be read as a bundle by the next pack, and deleted by the next build.
        var outFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(outFolder));
        var packFull = Path.GetFullPath(packPath);
        // The separator is added so that whole folder names are compared: for the folder "/b/out",
        // "/b/out/x.pak" is refused while "/b/out.pak" is accepted.
        if (packFull.StartsWith(outFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ToolFailure("the pack file \"" + packPath + "\" is inside the bundle folder \"" + outFolder
                + "\", which the next build replaces; write it outside, e.g. " + Path.Combine(Path.GetDirectoryName(outFull) ?? ".", Path.GetFileName(packFull)));
        }

        var indexPath = PackIndex.PathFor(packPath);
        if (packPath.EndsWith(PackIndex.Extension, StringComparison.Ordinal))
        {
            throw new ToolFailure("the pack file \"" + packPath + "\" would be its own index; give it another name");
        }

        // Names starting with a dot are skipped, which leaves out the build's marker file; a valid
        // bundle name cannot start with one. Ordinal sorting makes the pack's order independent of
        // the file system and the user's language.
        var files = Directory.EnumerateFiles(outFolder)
            .Where(f => !Path.GetFileName(f).StartsWith('.'))
            .Order(StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
        {
            throw new ToolFailure("\"" + outFolder + "\" holds no bundles; run bundles build first");
        }

        // A separate pass before the copying, so that a bad last bundle is found before any output
        // exists.
        foreach (var file in files)
        {
            if (!AssetBundle.TryOpenFromFile(file, 0, out var bundle, out var error))
            {
                throw new ToolFailure("\"" + file + "\" is not a bundle: " + error);
            }

            // The name is read before the bundle is unloaded, and compared with exact case.
            var name = bundle!.Name;
            bundle.Unload(false);
            if (name != Path.GetFileName(file))
            {
                throw new ToolFailure("\"" + file + "\" holds the bundle \"" + name + "\"; a bundle file is named after its bundle");
            }
        }

        var packed = new List<PackedBundle>(files.Count);
        // Temporary files sit beside their targets, so the final moves are renames within one
        // folder, not copies between disks.
        var packTemp = packPath + ".tmp";
        var indexTemp = indexPath + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(packPath));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            // The block closes the pack before it is moved; the last buffered bytes reach the file
            // at that point.
            using (var pack = new FileStream(packTemp, FileMode.Create, FileAccess.Write))
            {
                foreach (var file in files)
                {
                    // The position before the copy is the bundle's offset, and the distance moved
                    // is its length: bundles of 100 and 50 bytes get offsets 0 and 100, lengths
                    // 100 and 50.
                    long offset = pack.Position;
                    using (var input = File.OpenRead(file))
                    {
                        input.CopyTo(pack);
                    }

                    var entry = new PackedBundle(Path.GetFileName(file), offset, pack.Position - offset);
                    packed.Add(entry);
                    progress.WriteLine(entry.Name + ": " + HumanSize.Of(entry.Length) + " at byte " + entry.Offset);
                }
            }

            // The index names the pack by file name alone, without its folder.
            File.WriteAllText(indexTemp, PackIndex.Write(Path.GetFileName(packPath), packed));
            File.Move(packTemp, packPath, overwrite: true);
            File.Move(indexTemp, indexPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.Delete(packTemp);
            File.Delete(indexTemp);
            throw new ToolFailure("could not write \"" + packPath + "\": " + ex.Message, ex);
        }

        progress.WriteLine("packed " + packed.Count + " bundles (" + HumanSize.Of(packed.Sum(p => p.Length)) + ") into " + packPath + "; index: " + indexPath);
    }
}
