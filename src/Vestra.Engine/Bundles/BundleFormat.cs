namespace Vestra.Engine.Bundles;

/// <summary>
/// The fixed facts of the bundle file format (docs/bundle-format.md): a 24-byte header, then a zip
/// container holding the table of contents and one entry per asset. The limits are checked before
/// anything is allocated or decompressed, so foreign or hostile data costs at most what it declares.
/// </summary>
public static class BundleFormat
{
    /// <summary>The first eight bytes of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "VSTRABDL"u8;

    public const ushort Version = 1;

    /// <summary>The header this version writes; readers accept longer ones (a later minor addition) and skip the rest.</summary>
    public const int HeaderLength = 24;

    public const int MaxHeaderLength = 4096;

    /// <summary>The zip entry holding the table of contents; always the container's first entry.</summary>
    public const string TableOfContentsEntry = "bundle.json";

    /// <summary>Asset i lives in the entry "assets/i"; names never reach the zip, so they cannot play path tricks.</summary>
    public const string AssetEntryPrefix = "assets/";

    public const int MaxTableOfContentsBytes = 8 * 1024 * 1024;

    public const int MaxAssets = 65_535;

    /// <summary>The largest asset, uncompressed. An asset is read into one array.</summary>
    public const int MaxAssetBytes = 256 * 1024 * 1024;

    /// <summary>
    /// The largest asset, stored, that a load on the engine's main thread inflates; larger ones load in the
    /// background, so no single load can stall a frame for long.
    /// </summary>
    public const int MaxMainThreadAssetBytes = 16 * 1024 * 1024;

    public const int MaxAssetNameLength = 512;

    public const int MaxTypeNameLength = 128;

    public const int MaxBundleNameLength = 128;

    /// <summary>A bundle name: 1–128 of A–Z a–z 0–9 _ - . , not starting with a dot. It is a file name, so no separators.</summary>
    public static bool IsValidBundleName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxBundleNameLength || name[0] == '.')
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>An asset name: 1–512 characters, no control characters, no surrounding white space.</summary>
    public static bool IsValidAssetName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxAssetNameLength || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
        {
            return false;
        }

        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c))
            {
                return false;
            }

            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                // A lone half of a pair cannot be written as UTF-8.
                return false;
            }
        }

        return true;
    }

    /// <summary>A data type tag: empty, or 1–128 of A–Z a–z 0–9 _ . (a type name such as "GpuAnimationData").</summary>
    public static bool IsValidTypeName(string? type)
    {
        if (type is null || type.Length > MaxTypeNameLength)
        {
            return false;
        }

        foreach (char c in type)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '.')
            {
                return false;
            }
        }

        return true;
    }
}
