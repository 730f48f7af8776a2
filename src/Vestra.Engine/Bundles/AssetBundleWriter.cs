using System.IO.Compression;
using System.Text;

namespace Vestra.Engine.Bundles;

/// <summary>
/// Builds one bundle file: add assets, then write. The output depends only on the bundle's name and the
/// assets added, in order (entry times are fixed), so a rebuild of unchanged sources gives the same bytes.
/// </summary>
public sealed class AssetBundleWriter
{
    // The zip format cannot store times before 1980; a fixed one keeps builds reproducible.
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(AssetBundleEntry Entry, byte[] Bytes)> _assets = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public AssetBundleWriter(string bundleName)
    {
        if (!BundleFormat.IsValidBundleName(bundleName))
        {
            throw new ArgumentException("\"" + bundleName + "\" is not a valid bundle name (1-" + BundleFormat.MaxBundleNameLength + " of A-Z a-z 0-9 _ - ., not starting with a dot).", nameof(bundleName));
        }

        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => _assets.Count;

    /// <summary>Adds an asset; the bytes are copied. Throws <see cref="ArgumentException"/> for a bad or repeated name, a bad type tag, or too much data.</summary>
    public void Add(string name, AssetKind kind, ReadOnlySpan<byte> bytes, string type = "")
    {
        if (!BundleFormat.IsValidAssetName(name))
        {
            throw new ArgumentException("\"" + name + "\" is not a valid asset name (1-" + BundleFormat.MaxAssetNameLength + " characters, no control characters, no surrounding spaces).", nameof(name));
        }

        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an asset kind.");
        }

        if (!BundleFormat.IsValidTypeName(type))
        {
            throw new ArgumentException("\"" + type + "\" is not a valid type tag (up to " + BundleFormat.MaxTypeNameLength + " of A-Z a-z 0-9 _ .).", nameof(type));
        }

        if (bytes.Length > BundleFormat.MaxAssetBytes)
        {
            throw new ArgumentException("The asset \"" + name + "\" has " + bytes.Length + " bytes; a bundle holds assets of at most " + BundleFormat.MaxAssetBytes + ".", nameof(bytes));
        }

        if (_assets.Count >= BundleFormat.MaxAssets)
        {
            throw new ArgumentException("A bundle holds at most " + BundleFormat.MaxAssets + " assets.", nameof(name));
        }

        if (!_names.Add(name))
        {
            throw new ArgumentException("The bundle \"" + BundleName + "\" already has an asset named \"" + name + "\".", nameof(name));
        }

        _assets.Add((new AssetBundleEntry(name, kind, type, bytes.Length), bytes.ToArray()));
    }

    /// <summary>Adds a text asset, stored as UTF-8 without a byte-order mark.</summary>
    public void AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>The whole bundle file.</summary>
    public byte[] ToArray()
    {
        using var output = new MemoryStream();
        WriteTo(output);
        return output.ToArray();
    }

    /// <summary>Writes the whole bundle file to <paramref name="output"/>.</summary>
    public void WriteTo(Stream output) => WriteTo(output, null);

    /// <summary>Writes the whole bundle file, calling <paramref name="assetWritten"/> with each asset's entry once it is compressed (progress of large bundles).</summary>
    public void WriteTo(Stream output, Action<AssetBundleEntry>? assetWritten)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var container = new MemoryStream();
        using (var zip = new ZipArchive(container, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            var entries = _assets.ConvertAll(a => a.Entry);
            WriteEntry(zip, BundleFormat.TableOfContentsEntry, BundleTableOfContents.Write(BundleName, entries));
            for (int i = 0; i < _assets.Count; i++)
            {
                WriteEntry(zip, BundleFormat.AssetEntryPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture), _assets[i].Bytes);
                assetWritten?.Invoke(_assets[i].Entry);
            }
        }

        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleHeader.Write(header, (ulong)container.Length);
        output.Write(header);
        container.Position = 0;
        container.CopyTo(output);
    }

    private static void WriteEntry(ZipArchive zip, string entryName, byte[] bytes)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
