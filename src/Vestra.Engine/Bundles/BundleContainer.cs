using System.IO.Compression;
using System.Text;

namespace Vestra.Engine.Bundles;

/// <summary>
/// An opened, checked bundle container: the header, the zip's directory and the table of contents agree
/// with each other and with the limits. Not thread-safe: the bundle serialises every read.
/// </summary>
internal sealed class BundleContainer : IDisposable
{
    // Deflate cannot expand data more than about 1032 times; an entry claiming more is lying about its size.
    private const long MaxExpansion = 1100;

    private readonly ZipArchive _archive;
    private readonly ZipArchiveEntry[] _assetEntries;

    private BundleContainer(ZipArchive archive, string name, AssetBundleEntry[] entries, ZipArchiveEntry[] assetEntries)
    {
        _archive = archive;
        Name = name;
        Entries = entries;
        _assetEntries = assetEntries;
    }

    public string Name { get; }

    public AssetBundleEntry[] Entries { get; }

    /// <summary>
    /// Opens the bundle that starts at <paramref name="start"/> in <paramref name="source"/>, with
    /// <paramref name="available"/> bytes from there to the end of the data. Every failure, whatever the
    /// bytes are, comes back as false with a reason; the source is disposed then if it was owned.
    /// </summary>
    public static bool TryOpen(Stream source, long start, ulong available, bool ownsSource, out BundleContainer? container, out string error)
    {
        container = null;
        StreamWindow? window = null;
        ZipArchive? archive = null;
        try
        {
            Span<byte> headerBytes = stackalloc byte[BundleFormat.HeaderLength];
            int got = 0;
            if (available >= BundleFormat.HeaderLength)
            {
                source.Position = start;
                got = source.ReadAtLeast(headerBytes, headerBytes.Length, throwOnEndOfStream: false);
            }

            if (!BundleHeader.TryRead(headerBytes[..got], available, out var header, out error))
            {
                return Fail(source, ownsSource);
            }

            window = new StreamWindow(source, start + header.HeaderLength, (long)header.ContainerLength, ownsSource);
            ownsSource = false;
            archive = new ZipArchive(window, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
            if (!TryCheck(archive, (long)header.ContainerLength, out var name, out var entries, out var assetEntries, out error))
            {
                archive.Dispose();
                return false;
            }

            container = new BundleContainer(archive, name, entries, assetEntries);
            return true;
        }
        catch (Exception ex)
        {
            // Foreign data goes through a parser we do not own; whatever it throws means "not a bundle".
            if (archive is not null)
            {
                archive.Dispose();
            }
            else
            {
                window?.Dispose();
            }

            error = "not a readable bundle container (" + ex.Message + ")";
            return Fail(source, ownsSource);
        }
    }

    /// <summary>The bytes of asset <paramref name="index"/>, checked against their size and checksum.</summary>
    public byte[] ReadAsset(int index) => ReadEntry(_assetEntries[index], Entries[index].Size);

    public void Dispose() => _archive.Dispose();

    private static bool TryCheck(ZipArchive archive, long containerLength, out string name, out AssetBundleEntry[] entries, out ZipArchiveEntry[] assetEntries, out string error)
    {
        name = string.Empty;
        entries = [];
        assetEntries = [];
        var zipEntries = archive.Entries;
        if (zipEntries.Count == 0 || zipEntries[0].FullName != BundleFormat.TableOfContentsEntry)
        {
            error = "the container does not start with its table of contents";
            return false;
        }

        if (zipEntries.Count - 1 > BundleFormat.MaxAssets)
        {
            error = "the container holds " + zipEntries.Count + " entries (at most " + (BundleFormat.MaxAssets + 1) + ")";
            return false;
        }

        var tocEntry = zipEntries[0];
        if (!IsPlausible(tocEntry, BundleFormat.MaxTableOfContentsBytes, containerLength))
        {
            error = "the table of contents declares an impossible size (" + tocEntry.Length + " bytes)";
            return false;
        }

        var toc = ReadEntry(tocEntry, tocEntry.Length);
        if (!BundleTableOfContents.TryRead(toc, out name, out entries, out error))
        {
            return false;
        }

        if (entries.Length != zipEntries.Count - 1)
        {
            error = "the table of contents lists " + entries.Length + " assets but the container holds " + (zipEntries.Count - 1);
            return false;
        }

        assetEntries = new ZipArchiveEntry[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var zipEntry = zipEntries[i + 1];
            if (zipEntry.FullName != BundleFormat.AssetEntryPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                error = "entry " + (i + 1) + " of the container is not \"" + BundleFormat.AssetEntryPrefix + i + "\"";
                return false;
            }

            if (zipEntry.Length != entries[i].Size || !IsPlausible(zipEntry, BundleFormat.MaxAssetBytes, containerLength))
            {
                error = "the sizes of the asset \"" + entries[i].Name + "\" disagree (table " + entries[i].Size + ", container " + zipEntry.Length + ")";
                return false;
            }

            assetEntries[i] = zipEntry;
        }

        return true;
    }

    private static bool IsPlausible(ZipArchiveEntry entry, long limit, long containerLength) =>
        entry.Length >= 0 && entry.Length <= limit
        && entry.CompressedLength >= 0 && entry.CompressedLength <= containerLength
        && entry.Length <= entry.CompressedLength * MaxExpansion + 1024;

    private static byte[] ReadEntry(ZipArchiveEntry entry, long length)
    {
        var data = new byte[length];
        using (var stream = entry.Open())
        {
            stream.ReadExactly(data);
            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException("the entry \"" + entry.FullName + "\" is longer than it declares");
            }
        }

        if (Crc32.Compute(data) != entry.Crc32)
        {
            throw new InvalidDataException("the entry \"" + entry.FullName + "\" fails its checksum");
        }

        return data;
    }

    private static bool Fail(Stream source, bool ownsSource)
    {
        if (ownsSource)
        {
            source.Dispose();
        }

        return false;
    }
}
