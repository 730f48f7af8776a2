using System.Globalization;
using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>
/// bundles list FILE [--offset N]: the bundle's name and its table of contents, one asset a line:
/// kind, size in bytes, name, and the type tag when there is one.
/// </summary>
internal static class BundleLister
{
    public static void List(string file, ulong offset, TextWriter output)
    {
        if (Directory.Exists(file))
        {
            throw new ToolFailure("\"" + file + "\" is a directory, not a bundle file");
        }

        if (!File.Exists(file))
        {
            throw new ToolFailure("\"" + file + "\": no such file");
        }

        if (!AssetBundle.TryOpenFromFile(file, offset, out var bundle, out var error))
        {
            throw new ToolFailure("\"" + file + "\"" + (offset == 0 ? string.Empty : " at offset " + offset) + ": " + error);
        }

        using (bundle)
        {
            var entries = bundle!.Entries;
            output.WriteLine("bundle \"" + bundle.Name + "\": " + entries.Count + (entries.Count == 1 ? " asset" : " assets"));
            foreach (var entry in entries)
            {
                var kind = AssetKindNames.ToName(entry.Kind).PadRight(8);
                var size = entry.Size.ToString(CultureInfo.InvariantCulture).PadLeft(10);
                var type = entry.Type.Length == 0 ? string.Empty : "  (type " + entry.Type + ")";
                output.WriteLine("  " + kind + " " + size + "  " + entry.Name + type);
            }
        }
    }
}
