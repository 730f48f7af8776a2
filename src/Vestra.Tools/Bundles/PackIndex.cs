using System.Text;

namespace Vestra.Tools.Bundles;

/// <summary>One bundle inside a pack file.</summary>
internal readonly record struct PackedBundle(string Name, long Offset, long Length);

/// <summary>
/// The index of a pack file, a Lua chunk that returns a table, so the game reads it with <c>dofile</c>
/// or <c>load</c> and answers a bundle request with the pack's path and <c>tostring(entry.offset)</c>:
/// <code>
/// return {
///   file = "bundles.pak",
///   bundles = {
///     ["core"] = { offset = 0, length = 1234 },
///   },
/// }
/// </code>
/// </summary>
internal static class PackIndex
{
    public const string Extension = ".index.lua";

    /// <summary>The index beside a pack: bundles.pak gets bundles.index.lua.</summary>
    public static string PathFor(string packPath) => Path.ChangeExtension(packPath, null) + Extension;

    public static string Write(string packFileName, IReadOnlyList<PackedBundle> bundles)
    {
        var lua = new StringBuilder();
        lua.Append("-- The bundles packed in ").Append(Quote(packFileName)).Append(", written by vestra-tools bundles pack.\n");
        lua.Append("-- bundles[name] = { offset = byte offset in the file, length = bytes }\n");
        lua.Append("return {\n");
        lua.Append("  file = ").Append(Quote(packFileName)).Append(",\n");
        lua.Append("  bundles = {\n");
        foreach (var bundle in bundles)
        {
            lua.Append("    [").Append(Quote(bundle.Name)).Append("] = { offset = ").Append(bundle.Offset).Append(", length = ").Append(bundle.Length).Append(" },\n");
        }

        lua.Append("  },\n");
        lua.Append("}\n");
        return lua.ToString();
    }

    /// <summary>A Lua string literal: bundle names are plain, but a file name may hold anything.</summary>
    internal static string Quote(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b is (byte)'"' or (byte)'\\')
            {
                quoted.Append('\\').Append((char)b);
            }
            else if (b < 0x20 || b == 0x7F)
            {
                quoted.Append('\\').Append(b.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (b < 0x80)
            {
                quoted.Append((char)b);
            }
            else
            {
                // Lua strings are bytes; a decimal escape keeps the index plain ASCII whatever the name.
                quoted.Append('\\').Append(b.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return quoted.Append('"').ToString();
    }
}
